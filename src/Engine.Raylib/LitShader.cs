using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A lit surface shader: one spot light with a soft cone, ambient, highlights, light passing through glass
/// and emission, tone-mapped rather than clipped, and dithered as it is written to the 8-bit picture.
/// </summary>
sealed class LitShader : IDisposable
{
    const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fs = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float gloss;
        uniform float opacity;
        uniform vec3 viewPos;
        uniform vec3 lightPos;
        uniform vec3 lightDir;
        uniform float lightCosOuter;
        uniform float lightCosInner;
        uniform float lightScale;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;

        // Linear up to the knee, then a soft shoulder towards 1. Partly per channel, partly on the brightest channel
        // with the colour scaled along: a highlight runs pale but keeps the hue of what it lies on.
        vec3 toneMap(vec3 c) {
            vec3 over = max(c - 0.75, 0.0);
            vec3 each = min(c, vec3(0.75)) + over / (1.0 + 4.0 * over);
            float peak = max(c.r, max(c.g, c.b));
            float top = max(peak - 0.75, 0.0);
            vec3 kept = peak > 0.75 ? c * ((0.75 + top / (1.0 + 4.0 * top)) / peak) : c;
            return mix(each, kept, 0.35);
        }

        void main() {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 L = normalize(lightPos - fragPosition);
            // lightScale: full light shows a matte surface at its own colour, so the background reads as its swatch.
            float light = smoothstep(lightCosOuter, lightCosInner, dot(-L, lightDir)) * lightScale;
            float diff = max(dot(n, L), 0.0);
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
        #ifdef MATTE
            // Matte and opaque (the back plate): diffuse light only, the cheapest path for the most pixels.
            vec3 m = toneMap(colDiffuse.rgb * (ambient + (1.0 - ambient.r) * diff * light) + emission);
            finalColor = vec4(m + (noise - 0.5) / 255.0, 1.0);
        #else
            vec3 V = normalize(viewPos - fragPosition);
            float nh = max(dot(n, normalize(L + V)), 0.0);
            // A broad sheen and, three times as tight, a glint on glossy facets.
            float sheen = pow(nh, mix(4.0, 40.0, gloss));
            float glint = sheen * sheen * sheen * gloss * 1.3;
            float specular = (glint + sheen * gloss * 0.18) * light;
            float clarity = 1.0 - opacity;
            vec3 albedo = colDiffuse.rgb;
            // The glint takes part of the surface's own hue, as light off tinted glass or metal does.
            vec3 hue = albedo / max(max(albedo.r, max(albedo.g, albedo.b)), 0.001);
            vec3 glintColor = lightColor * mix(vec3(1.0), hue, 0.25);
            // A wide satin lobe in the surface's colour: the light runs across every face, so none is one flat colour.
            float satin = pow(nh, 6.0) * 0.3 * light;
            // Glass scatters less of the light off its surface than a solid bead...
            vec3 c = albedo * (ambient + (1.0 - ambient.r) * diff * light * (1.0 - 0.5 * clarity));
            // ...and glows where the light passes through it: brightest in the core it is seen through.
            float facing = max(dot(n, V), 0.0);
            c += albedo * clarity * light * (0.1 + 0.4 * facing * facing);
            // A soft rim, wide enough not to draw a hairline round every bead.
            float fresnel = (1.0 - facing) * (1.0 - facing);
            c += fresnel * 0.2 * albedo + glintColor * specular + albedo * satin + emission;
            c = toneMap(c);
            // Glints and the rim reflect off the surface: as opaque there as on solid beads.
            float a = clamp(opacity + clarity * clamp(glint * light + satin + fresnel * 0.3, 0.0, 1.0), 0.0, 1.0);
            // Dither by half a step of 8 bits: the light's falloff comes out without bands.
            finalColor = vec4(c + (noise - 0.5) / 255.0, colDiffuse.a * a);
        #endif
        }
        """;

    sealed class Program
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int Emission, Gloss, Opacity, ViewPos, LightPos, LightDir, CosOuter, CosInner, Scale, LightColor, Ambient;
    }

    // The full surface, and a cheaper one for matte opaque materials such as the back plate.
    readonly Program _full = new(), _matte = new();
    public Raylib_cs.Material Material => _full.Material;
    public Raylib_cs.Material MatteMaterial => _matte.Material;

    public void Load()
    {
        Load(_full, Fs);
        Load(_matte, Fs.Replace("#version 330", "#version 330\n#define MATTE"));
    }

    static void Load(Program p, string fs)
    {
        p.Shader = RL.LoadShaderFromMemory(Vs, fs);
        p.Emission = RL.GetShaderLocation(p.Shader, "emission");
        p.Gloss = RL.GetShaderLocation(p.Shader, "gloss");
        p.Opacity = RL.GetShaderLocation(p.Shader, "opacity");
        p.ViewPos = RL.GetShaderLocation(p.Shader, "viewPos");
        p.LightPos = RL.GetShaderLocation(p.Shader, "lightPos");
        p.LightDir = RL.GetShaderLocation(p.Shader, "lightDir");
        p.CosOuter = RL.GetShaderLocation(p.Shader, "lightCosOuter");
        p.CosInner = RL.GetShaderLocation(p.Shader, "lightCosInner");
        p.Scale = RL.GetShaderLocation(p.Shader, "lightScale");
        p.LightColor = RL.GetShaderLocation(p.Shader, "lightColor");
        p.Ambient = RL.GetShaderLocation(p.Shader, "ambient");
        p.Material = RL.LoadMaterialDefault();
        p.Material.Shader = p.Shader;
    }

    public void SetFrame(Vector3 viewPos, SpotLight? light)
    {
        SetFrame(_full, viewPos, light);
        SetFrame(_matte, viewPos, light);
    }

    static void SetFrame(Program p, Vector3 viewPos, SpotLight? light)
    {
        var shader = p.Shader;
        RL.SetShaderValue(shader, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        var pos = light?.Transform.Position ?? new Vector3(0, 5, 10);
        var dir = Vector3.Normalize(light == null ? -Vector3.UnitZ : Vector3.Transform(-Vector3.UnitZ, light.Transform.Rotation));
        float half = (light?.SpotAngle ?? 60f) * 0.5f * MathF.PI / 180f;
        RL.SetShaderValue(shader, p.LightPos, pos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.LightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.CosOuter, MathF.Cos(half), ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, p.CosInner, MathF.Cos(half * 0.7f), ShaderUniformDataType.Float);
        // Intensity 8 is full light; brighter themes get a little more, without blowing out.
        RL.SetShaderValue(shader, p.Scale, MathF.Sqrt(MathF.Max(0f, light?.Intensity ?? 8f) / 8f), ShaderUniformDataType.Float);
        var lc = light?.Color ?? Engine.Core.Color.White;
        RL.SetShaderValue(shader, p.LightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.Ambient, new Vector3(0.12f, 0.12f, 0.16f), ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets up the surface for a material; returns the GL material to draw with.</summary>
    public unsafe Raylib_cs.Material SetMaterial(Engine.Rendering.Material m)
    {
        var p = m.Glossiness <= 0f && m.Transparency <= 0f ? _matte : _full;
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(m.Color with { A = 1f });
        // With the emission keyword on, a material without an emission colour glows in its own colour.
        var e = m.IsKeywordEnabled(Engine.Rendering.Material.EmissionKeyword) && m.Emission == Engine.Core.Color.Black
            ? m.Color * 0.6f
            : m.Emission;
        RL.SetShaderValue(p.Shader, p.Emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.Gloss, m.Glossiness, ShaderUniformDataType.Float);
        RL.SetShaderValue(p.Shader, p.Opacity, 1f - m.Transparency, ShaderUniformDataType.Float);
        return p.Material;
    }

    public void Dispose()
    {
        RL.UnloadShader(_full.Shader);
        RL.UnloadShader(_matte.Shader);
    }
}
