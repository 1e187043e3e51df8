namespace DigSite.Common;

/// <summary>Answers whether the internet looks reachable; cheap enough to ask every frame.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}
