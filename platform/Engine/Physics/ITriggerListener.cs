namespace DigSite.Engine.Physics;

/// <summary>A component that hears trigger zones: told when another shape enters or leaves a zone its object is part of.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
