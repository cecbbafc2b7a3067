/*
 * Compiles three shader programs and wraps each in a raylib material that drawing code can use
 * directly. The constructor loads the programs, checks them, tells raylib which locations hold its
 * matrices, tint and instance transforms, and remembers where the light uniforms sit. After that,
 * SetLighting feeds the single and instanced programs, which share one fragment shader, and
 * SetTint changes a material's colour. The baked program takes only a tint, so lighting calls
 * leave it alone.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gridville.Engine.Raylib;

/// <summary>
/// Flat low-poly lighting: one directional light and an ambient term, vertex colours times the tint.
/// Three programs: one for single draws (model matrix uniform), one for instanced draws (per-instance attribute),
/// and one for merged static meshes whose vertex colours already hold the light (no normals, nothing to light).
/// </summary>
sealed class LitShaders : IDisposable
{
    /// <summary>
    /// Names such as vertexPosition and vertexColor are the ones raylib binds mesh buffers to by
    /// default; renaming one here would disconnect that buffer.
    /// </summary>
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

    /// <summary>
    /// mvp carries no per-instance part here; each instance's own placement comes from
    /// instanceTransform, so it is applied first.
    /// </summary>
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

    const string BakedVs = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main() {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string BakedFs = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor * colDiffuse;
        }
        """;

    /// <summary>
    /// lightDirection is the way the light travels, hence the minus sign. A normal facing straight
    /// into the light gets ambient plus full light colour, and one facing away gets ambient only.
    /// The normal is renormalised because interpolation and scaling change its length, but
    /// lightDirection is used as given, so its length scales the diffuse term. Alpha is not lit.
    /// </summary>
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
    public Material Baked;
    public bool Valid { get; }
    /// <summary>
    /// Three slots per program, in the order direction, light, ambient: 0 to 2 for single, 3 to 5
    /// for instanced.
    /// </summary>
    readonly int[] _lightLocations = new int[6];

    public unsafe LitShaders()
    {
        var single = RL.LoadShaderFromMemory(SingleVs, Fs);
        var instanced = RL.LoadShaderFromMemory(InstancedVs, Fs);
        var baked = RL.LoadShaderFromMemory(BakedVs, BakedFs);
        // When a shader fails to compile, raylib can hand back its default program, which passes
        // IsShaderValid. Comparing ids is what exposes that case.
        uint fallback = Rlgl.GetShaderIdDefault();
        Valid = RL.IsShaderValid(single) && RL.IsShaderValid(instanced) && RL.IsShaderValid(baked)
            && single.Id != fallback && instanced.Id != fallback && baked.Id != fallback;
        if (!Valid) EngineLog.Error("The lit shaders did not compile; meshes are drawn unlit");
        single.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(single, "mvp");
        single.Locs[(int)ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(single, "matNormal");
        single.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(single, "colDiffuse");
        instanced.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(instanced, "mvp");
        // This is a vertex attribute, not a uniform, so it needs the attribute lookup.
        // DrawMeshInstanced takes the per-instance matrix location from the MatrixModel slot, and
        // a mat4 occupies four consecutive locations from there.
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(instanced, "instanceTransform");
        instanced.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(instanced, "colDiffuse");
        baked.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(baked, "mvp");
        baked.Locs[(int)ShaderLocationIndex.ColorDiffuse] = RL.GetShaderLocation(baked, "colDiffuse");
        // A location of -1 tells raylib the program has no such input, so normals are not bound
        // for it.
        baked.Locs[(int)ShaderLocationIndex.VertexNormal] = -1;
        Single = RL.LoadMaterialDefault();
        Single.Shader = single;
        Instanced = RL.LoadMaterialDefault();
        Instanced.Shader = instanced;
        Baked = RL.LoadMaterialDefault();
        Baked.Shader = baked;
        // The program order must match the one in SetLighting, since both compute the slot as i *
        // 3 plus an offset.
        for (int i = 0; i < 2; i++)
        {
            var shader = i == 0 ? single : instanced;
            _lightLocations[i * 3] = RL.GetShaderLocation(shader, "lightDirection");
            _lightLocations[i * 3 + 1] = RL.GetShaderLocation(shader, "lightColor");
            _lightLocations[i * 3 + 2] = RL.GetShaderLocation(shader, "ambientColor");
        }
    }

    /// <summary>The light of the lit programs; the baked one has it in its vertex colours (<see cref="BakedLight"/>).</summary>
    public void SetLighting(in BakedLight light)
    {
        for (int i = 0; i < 2; i++)
        {
            var shader = i == 0 ? Single.Shader : Instanced.Shader;
            RL.SetShaderValue(shader, _lightLocations[i * 3], light.Direction, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, _lightLocations[i * 3 + 1], new Vector3(light.Light.r, light.Light.g, light.Light.b), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(shader, _lightLocations[i * 3 + 2], new Vector3(light.Ambient.r, light.Ambient.g, light.Ambient.b), ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// raylib passes the albedo colour to the shader as colDiffuse when it draws. Maps is a
    /// pointer, so the new tint also shows in other copies of the same material struct and lasts
    /// until the next call.
    /// </summary>
    public unsafe void SetTint(ref Material material, Raylib_cs.Color tint) => material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;

    /// <summary>
    /// The programs are found through the materials, so a material's Shader must still be the one
    /// set in the constructor. Unloading needs the graphics context to be open.
    /// </summary>
    public void Dispose()
    {
        RL.UnloadShader(Single.Shader);
        RL.UnloadShader(Instanced.Shader);
        RL.UnloadShader(Baked.Shader);
    }
}
