using System.Numerics;
using AutoFare.Engine.Diagnostics;
using AutoFare.Engine.Graphics;
using Raylib_cs;

namespace AutoFare.Engine.Desktop.Graphics;

/// <summary>
/// Our 3D shader: vertex colour times tint, a directional sun (Lambert) over ambient light,
/// and linear distance fog. Positions and normals are lit in engine world space. One build lights
/// each pixel (meshes with smooth normals), the other each vertex (flat meshes, most of the city).
/// </summary>
internal sealed unsafe class LightingShader : IDisposable
{
    const string PixelVertex330 = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string PixelFragment330 = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -sunDir), 0.0);
            vec3 lit = base.rgb * min(ambient + sunColor * sun, vec3(1.25));
            float d = length(fragWorld - viewPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    const string PixelVertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec3 vertexNormal;
        attribute vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        varying vec4 fragColor;
        varying vec3 fragNormal;
        varying vec3 fragWorld;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string PixelFragment100 = """
        #version 100
        precision mediump float;
        varying vec4 fragColor;
        varying vec3 fragNormal;
        varying vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -sunDir), 0.0);
            vec3 lit = base.rgb * min(ambient + sunColor * sun, vec3(1.25));
            float d = length(fragWorld - viewPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            gl_FragColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    // For flat-shaded meshes (one normal a triangle) the sun is worked out once a vertex instead of once
    // a pixel: the same colours, and far less work for a software renderer. The fog stays per pixel, from
    // the interpolated offset to the eye (exact, where the distance itself would not interpolate).
    const string FlatVertex330 = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragFromEye;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float sun = max(dot(n, -sunDir), 0.0);
            fragLight = min(ambient + sunColor * sun, vec3(1.25));
            fragFromEye = (matModel * vec4(vertexPosition, 1.0)).xyz - viewPos;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FlatFragment330 = """
        #version 330
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragFromEye;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 lit = base.rgb * fragLight;
            float fog = clamp((length(fragFromEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    const string FlatVertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec3 vertexNormal;
        attribute vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        varying vec4 fragColor;
        varying vec3 fragLight;
        varying vec3 fragFromEye;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float sun = max(dot(n, -sunDir), 0.0);
            fragLight = min(ambient + sunColor * sun, vec3(1.25));
            fragFromEye = (matModel * vec4(vertexPosition, 1.0)).xyz - viewPos;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FlatFragment100 = """
        #version 100
        precision mediump float;
        varying vec4 fragColor;
        varying vec3 fragLight;
        varying vec3 fragFromEye;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 lit = base.rgb * fragLight;
            float fog = clamp((length(fragFromEye) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            gl_FragColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    readonly int sunDir, sunColor, ambient, fogColor, fogRange, viewPos;

    /// <param name="perVertex">The build for flat meshes, lit once a vertex.</param>
    public LightingShader(Logger? log, bool perVertex = false)
    {
        Shader = perVertex ? Raylib.LoadShaderFromMemory(FlatVertex330, FlatFragment330) : Raylib.LoadShaderFromMemory(PixelVertex330, PixelFragment330);
        if (!Usable(Shader))
        {
            log?.Warning("raylib", "The GLSL 330 lighting shader did not build; trying GLSL 100.");
            Shader = perVertex ? Raylib.LoadShaderFromMemory(FlatVertex100, FlatFragment100) : Raylib.LoadShaderFromMemory(PixelVertex100, PixelFragment100);
        }
        Valid = Usable(Shader);
        if (!Valid) log?.Error("raylib", "No lighting shader could be built; 3D is drawn unlit.");
        sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        ambient = Raylib.GetShaderLocation(Shader, "ambient");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
    }

    public Shader Shader { get; }
    public bool Valid { get; }

    static bool Usable(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();

    public void Apply(in SceneLighting l, Vector3 cameraPosition)
    {
        if (!Valid) return;
        var dir = l.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(l.SunDirection) : -Vector3.UnitY;
        SetVec3(sunDir, dir);
        SetVec3(sunColor, Rgb(l.SunColor));
        SetVec3(ambient, Rgb(l.Ambient));
        SetVec3(fogColor, Rgb(l.FogColor));
        var range = new Vector2(l.FogStart, l.FogEnd > l.FogStart ? l.FogEnd : l.FogStart + 1e6f);
        Raylib.SetShaderValue(Shader, fogRange, &range, ShaderUniformDataType.Vec2);
        SetVec3(viewPos, cameraPosition);
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    static Vector3 Rgb(AutoFare.Engine.Graphics.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
