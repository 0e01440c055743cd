namespace Tarnveil.Engine;

/// <summary>
/// GLSL 330 sources of one pass. A null stage means the device's default for that stage.
/// Attribute and uniform names follow the device conventions: vertexPosition, vertexTexCoord,
/// vertexNormal, vertexColor; mvp, matModel, matNormal, matView, matProjection; texture0 (main
/// texture, also reachable as _MainTex), colDiffuse (the material colour "_Color").
/// </summary>
public sealed record ShaderPass(string? Vertex, string? Fragment);
