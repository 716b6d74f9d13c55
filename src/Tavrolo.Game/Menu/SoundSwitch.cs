using Tavrolo.Game.Account;
using Tavrolo.Platform;

namespace Tavrolo.Game.Menu;

/// <summary>Whether sound effects are switched on: the stored switch holds 1 when they are off.</summary>
internal static class SoundSwitch
{
    public static bool IsSoundOn(Engine engine) =>
        engine.Services.TryGet<IPreferenceStore>()?.GetInt(PrefKeys.IsSoundOn) != 1;
}
