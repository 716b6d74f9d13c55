/*
 * Lets panel tests run the real panels in a headless engine against a turn engine they control.
 * PanelRig builds both, and a test then acts through Do and moves time with Step or RunFor.
 */
using Tavrolo.Game.BoardView;
using Tavrolo.Platform;

namespace Tavrolo.Game.Tests.Panels.Support;

/// <summary>A turn engine that only answers what a player panel asks and counts the forced turns.</summary>
public sealed class FakeTurnEngine : Component, IBoxTurnEngine
{
    /// <summary>
    /// Plain fields that the interface members read on each call, so a test can change one in
    /// mid-run, such as Over.
    /// </summary>
    public float ChanceTime = 10f;
    public bool Over;
    public int Players = 4;
    public int ForcedTurns;
    /// <summary>
    /// Has no samples; the name is what the sound test counts.
    /// </summary>
    public Sound Pop = new("popup", _ => []);

    float IBoxTurnEngine.PlayerChanceTime => ChanceTime;
    bool IBoxTurnEngine.GameOver => Over;
    int IBoxTurnEngine.PlayersLimit => Players;
    Sound? IBoxTurnEngine.PopUpSound => Pop;
    void IBoxTurnEngine.ForcerollDiceOFFline() => ForcedTurns++;
}

/// <summary>A headless engine with a fake turn engine and four panels made by the panel factory.</summary>
public sealed class PanelRig : IDisposable
{
    public PanelRig(float chanceTime = 10f, int players = 4)
    {
        Engine = HeadlessServices.CreateEngine(seed: 11);
        using (Engine.Enter())
        {
            TurnEngine = new SceneObject("LevelManager").AddComponent<FakeTurnEngine>();
            // Set before the panels are made, because they take their turn time from here.
            TurnEngine.ChanceTime = chanceTime;
            TurnEngine.Players = players;
            for (var i = 1; i <= 4; i++)
            {
                var place = new SceneObject($"Place{i}");
                Panels[i - 1] = BoxPanels.Create(place, i, TurnEngine);
            }
        }
        Step();
    }

    public Engine Engine { get; }
    public FakeTurnEngine TurnEngine { get; }
    public BoxInfo[] Panels { get; } = new BoxInfo[4];
    /// <summary>
    /// Boxes count from 1, the array from 0.
    /// </summary>
    public BoxInfo Panel(int box) => Panels[box - 1];
    public SilentAudio Audio => (SilentAudio)Engine.Services.Get<IAudioService>();
    public IPreferenceStore Prefs => Engine.Services.Get<IPreferenceStore>();

    public void Step() => Engine.Step(1f / 60f);
    public void RunFor(float seconds) => Engine.RunFor(seconds);

    /// <summary>
    /// Runs the action inside the engine without advancing the clock.
    /// </summary>
    public void Do(Action act)
    {
        using (Engine.Enter()) act();
    }

    public void Dispose() => Engine.Dispose();
}
