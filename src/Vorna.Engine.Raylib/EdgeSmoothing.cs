using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib;

/// <summary>
/// Anti-aliasing after the 3D pass: a full-screen pass that finds edges by their change in brightness
/// and blends along them (fast approximate anti-aliasing). It runs before the interface is drawn, so text
/// stays sharp. One extra render target of the frame's size; null shader where the driver refuses it.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 at(vec2 uv) { return texture(texture0, uv).rgb; }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = at(uv);
            float lm = luma(m);
            float nw = luma(at(uv + vec2(-1.0, -1.0) * texel));
            float ne = luma(at(uv + vec2(1.0, -1.0) * texel));
            float sw = luma(at(uv + vec2(-1.0, 1.0) * texel));
            float se = luma(at(uv + vec2(1.0, 1.0) * texel));
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // Flat areas and faint edges are left alone.
            if (hi - lo < max(0.04, hi * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // The edge runs across the steepest change; blend along it.
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
            vec3 inner = 0.5 * (at(uv - dir / 6.0) + at(uv + dir / 6.0));
            vec3 outer = 0.5 * inner + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float lOuter = luma(outer);
            finalColor = vec4(lOuter < lo || lOuter > hi ? inner : outer, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;
    private RenderTexture2D _spare;

    public EdgeSmoothing()
    {
        _shader = Rl.LoadShaderFromMemory(null, Fragment);
        _texel = Rl.GetShaderLocation(_shader, "texel");
        Works = _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Works) Core.Log.Warn("EdgeSmoothing", "The anti-aliasing shader did not compile on this driver; drawing without it.");
    }

    public bool Works { get; }

    /// <summary>
    /// Draws <paramref name="target"/> smoothed into the spare target, which then becomes the frame's target
    /// (returned, bound for drawing); the old target becomes the spare.
    /// </summary>
    public RenderTexture2D Apply(RenderTexture2D target)
    {
        var w = target.Texture.Width;
        var h = target.Texture.Height;
        if (_spare.Id == 0 || _spare.Texture.Width != w || _spare.Texture.Height != h)
        {
            if (_spare.Id != 0) Rl.UnloadRenderTexture(_spare);
            _spare = Rl.LoadRenderTexture(w, h);
            Rl.SetTextureFilter(_spare.Texture, TextureFilter.Bilinear);
        }
        Rl.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Rl.EndTextureMode();
        Rl.BeginTextureMode(_spare);
        Rl.SetShaderValue(_shader, _texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        Rl.BeginShaderMode(_shader);
        // Stored bottom row first, like every render target: the negative height keeps the picture upright.
        Rl.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Rl.EndShaderMode();
        Rlgl.EnableColorBlend();
        var done = _spare;
        _spare = target;
        return done;
    }

    public void Dispose()
    {
        if (Works) Rl.UnloadShader(_shader);
        if (_spare.Id != 0) Rl.UnloadRenderTexture(_spare);
        _spare = default;
    }
}
