using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The level's colours: an environment row picked per level for the fog, the sky, the ground and the road.</summary>
public sealed class LevelScenery
{
    /// <summary>The environment row of the level shown, or null before the first.</summary>
    public t_envColorBean? curEnvColorCfg;

    /// <summary>Table colours are hexadecimal without "#"; text that does not parse leaves the colour alone.</summary>
    internal static bool ParseColor(string? hex, out Color color)
    {
        color = Color.White;
        return !string.IsNullOrEmpty(hex) && Color.TryParseHtml("#" + hex, out color);
    }

    /// <summary>Picks an environment colour row and applies its fog, sky, ground and road colours.</summary>
    public void Pick(GameObject? ground, RoadCreator? road)
    {
        List<t_envColorBean> rows = GameDataManager.Instance.t_envColorContainer.getList();
        if (rows.Count == 0)
        {
            return;
        }

        curEnvColorCfg = rows[Rand.Range(0, rows.Count)];
        if (ParseColor(curEnvColorCfg.fog, out Color fog))
        {
            RenderSettings.FogColor = fog;
            if (Camera.Main is { } cam)
            {
                cam.BackgroundColor = fog;
            }
        }

        if (ParseColor(curEnvColorCfg.ground, out Color groundColor) && ground is not null && ground
            && ground.GetComponentInChildren<MeshRenderer>() is { } r && r.Material is { } m)
        {
            m.Color = groundColor;
        }

        if (road is not null)
        {
            PaintRoad(road);
        }
    }

    /// <summary>Gives a newly built road the road colour of the current row.</summary>
    public void PaintRoad(RoadCreator road)
    {
        if (curEnvColorCfg is not null && ParseColor(curEnvColorCfg.road, out Color color))
        {
            road.SetColor(color);
        }
    }
}
