/*
 * Compiles the GLSL program that every scene mesh is drawn with and feeds its uniforms at three
 * rates. Construction, which needs a live OpenGL context, looks up the uniform locations and
 * builds the single shared material. At the start of a scene pass the back end calls SetLighting
 * and then SetShadows; for each draw it writes the albedo colour and texture into the material and
 * calls SetSurface before raylib draws the mesh. Uniform values stay in the program between draws,
 * so SetSurface can skip a repeated value, and SetLighting resets that memory for each pass.
 */
using System.Numerics;
using Raylib_cs;
using Vorna.Engine.Rendering;
using Material = Raylib_cs.Material;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib;

/// <summary>
/// The lit surface shader: sun (Lambert, with a shadow map) + ambient + up to four point lights, vertex
/// colours, texture, emission and distance fog, in GLSL 330 (Mesa's software renderer runs it too). Lighting is computed
/// in raylib's mirrored world space, so directions and positions are mirrored on the way in.
/// </summary>
internal sealed unsafe class SceneShader : IDisposable
{
    /// <summary>
    /// Must equal the length of the pointPosition and pointColor arrays in the fragment source,
    /// where the 4 is written out by hand.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// The attribute names and mvp are raylib's default names, which it binds by itself.
    /// fragPosition stays in mirrored world space because lights, fog and shadow lookups are all
    /// worked out there.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The surface vector holds x lit, y fogged, z emission and w double-sided. Emission is added
    /// after lighting and before fog, so glowing surfaces ignore darkness but still fade with
    /// distance. A point light falls off as the square of a linear ramp: with range 10, a point 5
    /// away gets 0.5 * 0.5 = 0.25. In the filtered shadow lookup the weights on each axis add up to
    /// (1 - f) + 1 + 1 + f = 3, hence the division by 9. The near map's two-texel margin keeps that
    /// 4x4 lookup from reading past its edge.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform vec4 surface;
        uniform int pointCount;
        uniform vec4 pointPosition[4];
        uniform vec4 pointColor[4];
        uniform sampler2D shadowMap;
        uniform sampler2D shadowMapFar;
        uniform mat4 lightViewProjection;
        uniform mat4 lightViewProjectionFar;
        uniform vec4 shadowParams;
        uniform vec4 shadowNear;
        uniform vec4 shadowFar;
        out vec4 finalColor;

        float unshadowed(sampler2D map, vec2 uv, float depth) { return depth > texture(map, uv).r ? 0.0 : 1.0; }

        // Share of the sun reaching a point of one map. c: x one texel in map units, y and z the depth bias at
        // full and grazing sun. Filtered: a 3x3-texel box of bilinear compares (16 lookups, smooth edges);
        // otherwise four hard taps.
        float mapLight(sampler2D map, vec3 q, vec4 c, float facing, bool filtered)
        {
            float z = q.z - (c.y + c.z * (1.0 - facing));
            float lit = 0.0;
            if (!filtered)
            {
                for (int i = -1; i <= 1; i += 2)
                    for (int j = -1; j <= 1; j += 2)
                        lit += unshadowed(map, q.xy + vec2(i, j) * 0.5 * c.x, z);
                return lit * 0.25;
            }
            vec2 st = q.xy / c.x - 0.5;
            vec2 base = floor(st);
            vec2 f = st - base;
            for (int j = 0; j < 4; j++)
            {
                float wy = j == 0 ? 1.0 - f.y : (j == 3 ? f.y : 1.0);
                for (int i = 0; i < 4; i++)
                {
                    float wx = i == 0 ? 1.0 - f.x : (i == 3 ? f.x : 1.0);
                    lit += wx * wy * unshadowed(map, (base + vec2(i - 1, j - 1) + 0.5) * c.x, z);
                }
            }
            return lit / 9.0;
        }

        vec3 inMap(mat4 m) { vec4 p = m * vec4(fragPosition, 1.0); return p.xyz / p.w * 0.5 + 0.5; }

        bool inside(vec3 q, float margin) { return q.x > margin && q.x < 1.0 - margin && q.y > margin && q.y < 1.0 - margin && q.z < 1.0; }

        // 1 where the sun reaches this fragment, 0 in shadow. shadowParams: x the number of maps (0 off),
        // y 1 for filtered edges. The near map serves where it covers the point, the far one elsewhere.
        float sunlight(float facing)
        {
            if (shadowParams.x < 0.5) return 1.0;
            bool filtered = shadowParams.y > 0.5;
            vec3 q = inMap(lightViewProjection);
            if (inside(q, 2.0 * shadowNear.x)) return mapLight(shadowMap, q, shadowNear, facing, filtered);
            if (shadowParams.x < 1.5) return 1.0;
            q = inMap(lightViewProjectionFar);
            if (inside(q, 0.0)) return mapLight(shadowMapFar, q, shadowFar, facing, filtered);
            return 1.0;
        }
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (surface.x > 0.5)
            {
                vec3 n = normalize(fragNormal);
                // OpenGL calls the engine's front faces back-facing (see the cull mode): flip for those.
                if (surface.w > 0.5 && gl_FrontFacing) n = -n;
                float facing = max(dot(n, -sunDirection), 0.0);
                vec3 light = ambientColor + sunColor * facing * (facing > 0.0 ? sunlight(facing) : 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPosition[i].xyz - fragPosition;
                    float dist = length(d);
                    float fall = clamp(1.0 - dist / pointPosition[i].w, 0.0, 1.0);
                    light += pointColor[i].rgb * fall * fall * max(dot(n, d / max(dist, 0.0001)), 0.0);
                }
                rgb *= light;
            }
            rgb += base.rgb * surface.z;
            if (surface.y > 0.5 && fogColor.a > 0.5)
            {
                float f = clamp((length(fragPosition - viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                rgb = mix(rgb, fogColor.rgb, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// Looked up once, since a search by name for each draw would be wasteful. A uniform the driver
    /// has optimised away gets location -1, which OpenGL ignores when it is set.
    /// </summary>
    private readonly int _sunDirection, _sunColor, _ambient, _viewPosition, _fogColor, _fogRange, _surface, _pointCount, _pointPosition, _pointColor;
    private readonly int _lightViewProjection, _lightViewProjectionFar, _shadowParams, _shadowNear, _shadowFar;
    /// <summary>
    /// Scratch space reused by each pass: mirrored position in xyz and range in w. Entries at or
    /// beyond the current light count are left over from earlier passes and must not be read.
    /// </summary>
    private readonly Vector4[] _points = new Vector4[MaxPointLights];
    private readonly Vector4[] _pointColors = new Vector4[MaxPointLights];
    /// <summary>
    /// The surface values last sent. The switches are only ever 0 or 1, so -1 matches no material
    /// and forces the next upload.
    /// </summary>
    private Vector4 _lastSurface = new(-1);

    public SceneShader()
    {
        Shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        // Raylib substitutes its own unlit shader when ours does not compile; the scene still draws, flat.
        if (Shader.Id == Rlgl.GetShaderIdDefault()) Core.Log.Warn("SceneShader", "The lit shader did not compile on this driver; drawing unlit.");
        // DrawMesh sends the model and normal matrices through these slots. Locs is a pointer, so
        // the copy of the shader held by the material sees the same entries.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocation(Shader, "matModel");
        Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Rl.GetShaderLocation(Shader, "matNormal");
        _sunDirection = Rl.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Rl.GetShaderLocation(Shader, "sunColor");
        _ambient = Rl.GetShaderLocation(Shader, "ambientColor");
        _viewPosition = Rl.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Rl.GetShaderLocation(Shader, "fogColor");
        _fogRange = Rl.GetShaderLocation(Shader, "fogRange");
        _surface = Rl.GetShaderLocation(Shader, "surface");
        _pointCount = Rl.GetShaderLocation(Shader, "pointCount");
        _pointPosition = Rl.GetShaderLocation(Shader, "pointPosition");
        _pointColor = Rl.GetShaderLocation(Shader, "pointColor");
        _lightViewProjection = Rl.GetShaderLocation(Shader, "lightViewProjection");
        _lightViewProjectionFar = Rl.GetShaderLocation(Shader, "lightViewProjectionFar");
        _shadowParams = Rl.GetShaderLocation(Shader, "shadowParams");
        _shadowNear = Rl.GetShaderLocation(Shader, "shadowNear");
        _shadowFar = Rl.GetShaderLocation(Shader, "shadowFar");
        // The shadow maps ride in two unused 2D slots of the material, so raylib binds them with every draw.
        Shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Rl.GetShaderLocation(Shader, "shadowMap");
        Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Rl.GetShaderLocation(Shader, "shadowMapFar");
        // This allocates the Maps array, which this class owns and frees in Dispose.
        Material = Rl.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>The one raylib material every draw goes through; its diffuse colour and texture change per draw.</summary>
    public Material Material;

    /// <summary>Sets the per-pass values: sun, ambient, fog and point lights, all in engine world space.</summary>
    public void SetLighting(in SceneLighting lighting, Vector3 viewPosition)
    {
        var s = lighting.Settings;
        // Intensity is folded into the colour, so the shader needs no separate uniform for it.
        var sun = lighting.SunColor.ToVector4() * lighting.SunIntensity;
        // Points from the sun towards the scene, as the shader negates it before comparing it with
        // normals. Unit length is needed for that dot product to be a cosine, so the incoming
        // direction must not be zero.
        Set(_sunDirection, RaylibConvert.MirrorPoint(Vector3.Normalize(lighting.SunDirection)));
        Set(_sunColor, new Vector3(sun.X, sun.Y, sun.Z));
        var amb = s.Ambient.ToVector4();
        Set(_ambient, new Vector3(amb.X, amb.Y, amb.Z));
        Set(_viewPosition, RaylibConvert.MirrorPoint(viewPosition));
        var fog = s.FogColor.ToVector4();
        // Alpha carries the fog switch, which the shader tests against 0.5; the fog colour's own
        // alpha is dropped.
        Rl.SetShaderValue(Shader, _fogColor, new Vector4(fog.X, fog.Y, fog.Z, s.FogEnabled ? 1f : 0f), ShaderUniformDataType.Vec4);
        // Fog grows linearly between the two distances from the viewer: with start 20 and end 100,
        // a point 60 away is half fog.
        Rl.SetShaderValue(Shader, _fogRange, new Vector2(s.FogStart, s.FogEnd), ShaderUniformDataType.Vec2);
        var count = NearestPointLights(lighting.PointLights, viewPosition);
        Rl.SetShaderValue(Shader, _pointCount, count, ShaderUniformDataType.Int);
        // With no lights the old array contents can stay on the GPU, because the shader's loop
        // stops at pointCount.
        if (count > 0)
        {
            Rl.SetShaderValueV(Shader, _pointPosition, _points, ShaderUniformDataType.Vec4, count);
            Rl.SetShaderValueV(Shader, _pointColor, _pointColors, ShaderUniformDataType.Vec4, count);
        }
        _lastSurface = new Vector4(-1);
    }

    /// <summary>Turns sun shadows on with these maps for the pass, or off.</summary>
    public void SetShadows(ShadowMap? map)
    {
        if (map is null)
        {
            // Clearing the slots stops the material from holding textures of a shadow map that was
            // disposed, as happens when the quality changes.
            Material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
            Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = default;
            // A map count of zero makes the shader treat every point as reached by the sun.
            Rl.SetShaderValue(Shader, _shadowParams, Vector4.Zero, ShaderUniformDataType.Vec4);
            return;
        }
        // Only the first and last cascades reach the shader, and there must be at least one. With
        // a single cascade both are the same, and the shader stops after the near lookup because
        // the count is below 1.5.
        var near = map.Cascades[0];
        var far = map.Cascades[^1];
        Material.Maps[(int)MaterialMapIndex.Brdf].Texture = near.Depth;
        Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = far.Depth;
        // These matrices are applied to fragPosition, so they must accept mirrored world
        // positions.
        Rl.SetShaderValueMatrix(Shader, _lightViewProjection, near.LightViewProjection);
        Rl.SetShaderValueMatrix(Shader, _lightViewProjectionFar, far.LightViewProjection);
        Rl.SetShaderValue(Shader, _shadowParams, new Vector4(map.Cascades.Count, map.Filtered ? 1f : 0f, 0f, 0f), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(Shader, _shadowNear, CascadeValues(near), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(Shader, _shadowFar, CascadeValues(far), ShaderUniformDataType.Vec4);
    }

    /// <summary>One texel in map units and the depth bias at full and grazing sun: a texel's worth of depth, more where the sun grazes.</summary>
    private static Vector4 CascadeValues(ShadowMap.Cascade c)
    {
        // Dividing by the depth range turns a texel's size into map depth. For a texel of 0.1 and
        // a range of 200 this is 0.0005, giving a bias of 0.00075 in full sun and 0.00075 + 0.0015
        // = 0.00225 at grazing sun.
        var texelDepth = c.Texel / ShadowMap.DepthRange;
        // The shader uses this one texel step for both axes, so the depth map has to be square.
        return new Vector4(1f / c.Depth.Width, 1.5f * texelDepth, 3f * texelDepth, 0f);
    }

    /// <summary>Puts the point lights nearest the viewer (at most <see cref="MaxPointLights"/>) into the uniform arrays; returns how many.</summary>
    private int NearestPointLights(IReadOnlyList<(Vector3 Position, Engine.Rendering.Color Color, float Range, float Intensity)> lights, Vector3 viewPosition)
    {
        var count = 0;
        Span<float> distance = stackalloc float[MaxPointLights];
        foreach (var (pos, color, range, intensity) in lights)
        {
            // Squared distance gives the same order without a square root. Range and intensity
            // play no part in the choice.
            var d = Vector3.DistanceSquared(pos, viewPosition);
            // Insertion into a short sorted list: keep the nearest few.
            var at = count;
            while (at > 0 && distance[at - 1] > d) at--;
            // Reached only when the list is full and this light is no nearer than the furthest one
            // kept. On equal distances the earlier light keeps its place.
            if (at >= MaxPointLights) continue;
            // When the list is full, the shift overwrites the last slot and so drops the furthest
            // light. With 1, 4, 9, 16 kept and a new 5, at is 2 and last is 3: 9 moves over 16,
            // and the result is 1, 4, 5, 9.
            var last = Math.Min(count, MaxPointLights - 1);
            // Runs from the end down so that no entry is overwritten before it is copied; the
            // three arrays must move together to stay matched.
            for (var i = last; i > at; i--)
            {
                distance[i] = distance[i - 1];
                _points[i] = _points[i - 1];
                _pointColors[i] = _pointColors[i - 1];
            }
            distance[at] = d;
            // The shader divides by the range, so a floor of 0.01 keeps a zero or negative range
            // from breaking the falloff.
            _points[at] = new Vector4(RaylibConvert.MirrorPoint(pos), MathF.Max(0.01f, range));
            _pointColors[at] = color.ToVector4() * intensity;
            count = Math.Min(count + 1, MaxPointLights);
        }
        return count;
    }

    /// <summary>Per-material switches: lit, fogged, emission, double-sided.</summary>
    public void SetSurface(Rendering.Material m)
    {
        var v = new Vector4(m.Lit ? 1 : 0, m.Fogged ? 1 : 0, m.Emission, m.DoubleSided ? 1 : 0);
        // Skipping is valid because no other method writes this uniform; any new code that does
        // must also reset _lastSurface.
        if (v == _lastSurface) return;
        _lastSurface = v;
        Rl.SetShaderValue(Shader, _surface, v, ShaderUniformDataType.Vec4);
    }

    private void Set(int location, Vector3 v) => Rl.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        Rl.UnloadShader(Shader);
        // Only the array is freed. UnloadMaterial would also unload the textures in it, which
        // belong to the GPU cache and the shadow maps, and the shader a second time.
        Rl.MemFree(Material.Maps);
    }
}
