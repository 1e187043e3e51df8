/*
 * Names the shading kinds; StaticBatch never merges meshes of different kinds.
 */
namespace DigSite.Engine.Rendering;

public enum ShaderKind { Lit, Unlit, Terrain, Water }
