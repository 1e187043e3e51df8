namespace DigSite.Engine.Rendering;

/// <summary>Frees a mesh's GPU copy when the game replaces it (terrain chunks); absent in the headless host.</summary>
public interface IMeshReleaser
{
    void Release(Mesh mesh);
}
