/*
 * Compiles a vertex and fragment shader pair and feeds its uniforms for mesh drawing. The
 * constructor looks up each uniform's location once, and the setters write through those cached
 * locations. SceneRenderer puts the shader in its material when it is valid, calls SetLight before
 * a camera's terrains or meshes, then SetSurface before each mesh. Uniform values persist between
 * draws, so whatever was set last applies to the next one.
 */
using System.Numerics;

using Raylib_cs;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// The mesh shader: raylib's vertex inputs, one directional light with ambient and a touch of wrap
/// lighting so shadowed sides keep their colour, emission added after lighting, and an unlit switch.
/// Loaded once per window on the main thread.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are the ones raylib binds by default, so renaming one breaks
    /// that link. The normal is transformed with w = 0, so translation cannot affect it.
    /// </summary>
    private const string VertexCode = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation shortens normals, so they are normalized again per pixel. lightDirection
    /// points the way the light travels, hence the minus sign. A surface facing the light gets 0.85
    /// + 0.15 = 1, an edge-on one 0.15, and the term reaches 0 at a facing of about -0.18, leaving
    /// only ambient. Emission is added in the unlit case too.
    /// </summary>
    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emissionColor;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 color = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float facing = dot(n, -lightDirection);
                float diffuse = clamp(facing * 0.85 + 0.15, 0.0, 1.0);
                color = base.rgb * (ambientColor + lightColor * diffuse);
            }
            finalColor = vec4(color + emissionColor, base.a);
        }
        """;

    private readonly int lightDirection;
    private readonly int lightColor;
    private readonly int ambientColor;
    private readonly int emissionColor;
    private readonly int unlit;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexCode, FragmentCode);
        lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        emissionColor = Raylib.GetShaderLocation(Shader, "emissionColor");
        unlit = Raylib.GetShaderLocation(Shader, "unlit");
    }

    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Sets the light for the meshes drawn next; <paramref name="direction"/> in raylib's space.</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        // The shader's dot product needs a unit vector: a length of 2 would double the facing
        // term. The direction must not be zero.
        Raylib.SetShaderValue(Shader, lightDirection, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColor, ambient, ShaderUniformDataType.Vec3);
    }

    public void SetSurface(Vector3 emission, bool isUnlit)
    {
        Raylib.SetShaderValue(Shader, emissionColor, emission, ShaderUniformDataType.Vec3);
        // The uniform is declared as an int, so the flag is sent as 1 or 0.
        Raylib.SetShaderValue(Shader, unlit, isUnlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
