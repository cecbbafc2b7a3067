using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gridville.Engine.Raylib;

/// <summary>
/// Flat low-poly lighting: one directional light and an ambient term, vertex colours times the tint.
/// Two programs: one for single draws (model matrix uniform) and one for instanced draws (per-instance attribute).
/// </summary>
sealed class LitShaders : IDisposable
{
    const string SingleVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string InstancedVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            // For translate-rotate-scale matrices, M * (n / s^2) equals the inverse transpose times n (s: column lengths).
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = m * (vertexNormal / s2);
            fragColor = vertexColor;
            // Two matrix-vector products, not a matrix-matrix product per vertex.
            gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0));
        }
        """;

    const string Fs = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec4 base = fragColor * colDiffuse;
            finalColor = vec4(base.rgb * (ambientColor + lightColor * diffuse), base.a);
        }
        """;

    public Material Single;
    public Material Instanced;
    public bool Valid { get; }

    public unsafe LitShaders()
    {
        var single = RL.LoadShaderFromMemory(SingleVs, Fs);
        var instanced = RL.LoadShaderFromMemory(InstancedVs, Fs);
        Valid = RL.IsShaderValid(single) && RL.IsShaderValid(instanced) && single.Id != Rlgl.GetShaderIdDefault() && instanced.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) EngineLog.Error("The lit shaders did not compile; meshes are drawn unlit");
        single.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(single, "mvp");
        single.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(single, "matNormal");
        single.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(single, "colDiffuse");
        instanced.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(instanced, "mvp");
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(instanced, "instanceTransform");
        instanced.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(instanced, "colDiffuse");
        Single = RL.LoadMaterialDefault();
        Single.Shader = single;
        Instanced = RL.LoadMaterialDefault();
        Instanced.Shader = instanced;
    }

    public void SetLighting(Vector3 direction, Color light, Color ambient)
    {
        foreach (var shader in new[] { Single.Shader, Instanced.Shader })
        {
            var d = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitY;
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDirection"), d, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightColor"), new Vector3(light.r, light.g, light.b), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "ambientColor"), new Vector3(ambient.r, ambient.g, ambient.b), ShaderUniformDataType.Vec3);
        }
    }

    public unsafe void SetTint(ref Material material, Raylib_cs.Color tint) => material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;

    public void Dispose()
    {
        RL.UnloadShader(Single.Shader);
        RL.UnloadShader(Instanced.Shader);
    }
}
