using DigSite.Engine;
using DigSite.Engine.Rendering;
using DigSite.Engine.Runtime;
using DigSite.Script;

namespace DigSite.Feedback;

/// <summary>A soft, slowly breathing glow on the gem the crosshair rests on, so it reads as pickable.</summary>
public sealed class AimHighlight : Behaviour
{
    /// <summary>As far as the digger's own aim reaches.</summary>
    public const float Reach = 100f;

    public PlayerDigger digger = null!;
    private readonly List<MeshRenderer> lit = [];
    private GameObject? target;

    public GameObject? Target => target;

    protected override void LateUpdate()
    {
        // Its own ray rather than the digger's last hit, which stays put while the aim is on the open sky.
        GameObject? aimed = null;
        if (digger.IsActiveAndEnabled && Camera.Main(Runtime) is { } cam
            && Runtime.Physics.Raycast(cam.Transform.Position, cam.Transform.Forward, out var hit, Reach)
            && hit.GameObject.CompareTag("Stone") && hit.GameObject.ActiveInHierarchy)
            aimed = hit.GameObject;
        if (aimed != target)
        {
            Clear();
            target = aimed;
            target?.GetComponentsInChildren(lit);
        }
        if (target is null) return;
        var pulse = 0.5f + 0.5f * MathF.Sin((float)Time.UnscaledTime * 4f);
        var glow = new Color(1f, 0.86f, 0.45f, 0.45f + 0.3f * pulse);
        foreach (var r in lit) if (r.IsAlive) r.Highlight = glow;
    }

    protected override void OnDisable() => Clear();

    private void Clear()
    {
        foreach (var r in lit) if (r.IsAlive) r.Highlight = null;
        lit.Clear();
        target = null;
    }
}
