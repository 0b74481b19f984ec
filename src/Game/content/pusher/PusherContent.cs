using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Registers the coin pusher's models: "Config", every piece "Model/" + item id, every stack "Model/" + stack id
/// (and "Model/initgold"), the hammer, the bomb, the table on its own ("Model/tuibiji") and the two skill effects.
/// </summary>
public static class PusherContent
{
    public const string TablePath = "Model/tuibiji";

    /// <summary>Safe to call again: what is registered stays.</summary>
    public static void RegisterAll()
    {
        PusherLayers.Define();
        Register(CoinBattle.ConfigModel, PusherModels.Config);
        foreach (PieceStyle s in PusherPieces.Styles)
        {
            PieceStyle style = s;
            Register(CoinBattle.ModelPath(style.Id), () => PusherPieces.Build(style));
        }

        foreach (StackStyle s in PusherStacks.Styles)
        {
            StackStyle style = s;
            Register("Model/" + style.Id, () => PusherStacks.Build(style));
        }

        Register(ShakeSkill.HammerModel, PusherModels.Hammer);
        Register(BoomSkill.BombModel, PusherModels.Bomb);
        Register("Effect/" + ShakeSkill.HitEffect, PusherModels.HammerHit);
        Register("Effect/" + BoomSkill.BoomEffect, PusherModels.Blast);
        Register(TablePath, static () =>
        {
            var holder = new GameObject("pushCoinModel");
            PusherTable.Build(holder.Transform);
            return holder;
        });
    }

    private static void Register(string path, Func<GameObject> builder)
    {
        if (!Resources.HasPrefab(path))
        {
            Resources.RegisterPrefab(path, builder);
        }
    }
}
