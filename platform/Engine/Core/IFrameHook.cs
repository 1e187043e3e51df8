namespace DigSite.Engine;

/// <summary>A per-frame step that is not a component: the terrain's mesh hand-over, the ad SDK's event pump.</summary>
public interface IFrameHook
{
    void AfterPhysics(RuntimeCore runtime);
}
