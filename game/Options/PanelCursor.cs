using DigSite.Engine;

namespace DigSite.Options;

/// <summary>
/// The cursor is free while a panel waits for an answer; when the last one closes, a cursor that was captured
/// before it opened is captured again, so the player looks around at once.
/// </summary>
public sealed class PanelCursor : Component
{
    public PauseMenu Pause = null!;
    private PlayerActions actions = null!;
    private bool recapture;

    protected override void Start() => actions = Runtime.Require<PlayerActions>();
    protected override void OnEnable() => Scenes.SceneUnloading += Forget;
    protected override void OnDisable() => Scenes.SceneUnloading -= Forget;

    private void Forget() => recapture = false;

    protected override void Update()
    {
        if (Pause.IsOpen || Runtime.InputBlocked) return;
        var input = Runtime.Input;
        if (actions.Panels.AnyOpen)
        {
            if (!input.CursorLocked) return;
            input.CursorLocked = false;
            recapture = true;
        }
        else if (recapture)
        {
            recapture = false;
            if (Runtime.WindowFocused) input.CursorLocked = true;
        }
    }
}
