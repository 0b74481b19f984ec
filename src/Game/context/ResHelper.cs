using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Models and effects made from resource templates, and screen effects through <c>CommonWindow</c>.</summary>
public static class ResHelper
{
    private const string EffectFolder = "Effect/";

    /// <summary>
    /// An instance of the model template at <paramref name="name"/>, named with the full path; null (after the
    /// loader's "load res error:" line) when there is none.
    /// </summary>
    public static GameObject? InstantiateResourcesModel(string name)
    {
        GameObject? template = Resources.Load<GameObject>(name);
        if (template is null)
        {
            return null;
        }

        GameObject model = EngineObject.Instantiate(template);
        model.Name = name;
        return model;
    }

    /// <summary>
    /// Plays "Effect/" + <paramref name="name"/> at <paramref name="pos"/> and destroys it after
    /// <paramref name="delay"/> seconds. Answers the id of the delayed destroy, or -1 when the effect is missing.
    /// </summary>
    public static int PlayEft(string name, Vector3 pos, float delay)
    {
        GameObject? eft = InstantiateResourcesModel(EffectFolder + name);
        if (eft is null)
        {
            return -1;
        }

        Transform t = eft.Transform;
        t.SetPositionAndRotation(pos, Quaternion.Identity);
        t.LocalScale = Vector3.One;
        return Tweens.DelayedCall(delay, () => EngineObject.Destroy(eft)).SetTarget(eft).Id;
    }

    /// <summary>Asks <c>CommonWindow</c> to play the effect <paramref name="name"/> in screen space over <paramref name="pos"/>.</summary>
    public static void PlayScreenEft(string name, Vector3 pos)
        => GameTool.SendToCommonWindow(GameTool.CommonWindowPlayScreenEft, new PosInfo { name = name, worldPos = pos });
}
