using System.Numerics;
using Raylib_cs;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineColor = ZooRanger.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace ZooRanger.Desktop;

/// <summary>What the last frame drew, for the diagnostic line and the run report.</summary>
public struct RenderStats
{
    /// <summary>Mesh draws of the 3D pass: one per <c>DrawMesh</c> (a merged block, a list of moving models, a plane, a see-through part).</summary>
    public int MeshDraws;
    /// <summary>Batches of immediate geometry the 3D pass sent (the shadows, the particles), each one draw.</summary>
    public int BatchDraws;
    /// <summary>Draws of the user interface: one per change of texture or kind of shape, and per clip.</summary>
    public int UiDrawCalls;
    public int ModelsDrawn;
    public int ModelsCulled;
    public int Shadows;
    public bool HasCamera;

    /// <summary>Every draw the frame sent to the graphics driver.</summary>
    public readonly int DrawCalls => MeshDraws + BatchDraws + UiDrawCalls;
}

/// <summary>The parts of a drawn frame in their order, for a profile of where its time goes.</summary>
public enum FrameSection
{
    Simulation,
    CameraViews,
    Ground,
    Shadows,
    Models,
    Effects,
    SeeThrough,
    Ui,
    Present,
}

/// <summary>Told each time a part of the frame is done (the window benchmark's profile); null in play.</summary>
public interface IFrameSections
{
    void Mark(FrameSection finished);
}

/// <summary>Which parts of the 3D picture to draw: all of it, or only the ground (the window benchmark's yardstick).</summary>
public enum ScenePasses
{
    All,
    GroundOnly,
}

/// <summary>
/// Draws the world's 3D picture: the sky, the ground, soft shadows, then every enabled model, lit
/// by the scene's light. The unit meshes, shader and shadow textures are made once when the window
/// opens; a frame only walks the world's render lists and issues draws, allocating nothing.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>Shadows lie this far over the ground: above path planes (≤ 0.02), below anything standing.</summary>
    const float ShadowLift = 0.03f;
    /// <summary>A prop's own ground shadow: darkness at the ground, gone for parts higher than FadeHeight.</summary>
    const float PropShadowOpacity = 0.32f, PropShadowFadeHeight = 9f;
    /// <summary>The shadow quad is this much larger than the footprint: the soft edge reaches past it.</summary>
    const float RoundSpread = 1.3f, SquareSpread = 1.25f;

    static readonly EngineColor DefaultSky = new(0.62f, 0.81f, 0.96f);
    static readonly EngineColor DefaultLightColor = new(1f, 0.97f, 0.9f);
    static readonly EngineColor DefaultAmbient = new(0.55f, 0.56f, 0.62f);
    const float DefaultIntensity = 0.55f;
    /// <summary>The haze starts at this share of the camera's fog distance.</summary>
    const float FogStartShare = 0.45f;

    readonly Mesh[] meshes = new Mesh[Enum.GetValues<PrimitiveMesh>().Length];
    readonly Shader lit, vertexLit;
    readonly LitLocations litLocs, vertexLitLocs;
    /// <summary>The ground's planes, lit per pixel.</summary>
    Material litMaterial;
    /// <summary>The merged models (still blocks, moving and see-through lists), lit per vertex.</summary>
    Material mergedMaterial;
    readonly Texture2D roundTexture, squareTexture;
    readonly MeshPart[] parts = new MeshPart[PrimitiveMeshes.MaxPartsPerShape];
    bool disposed;

    // The frame's view, kept so the debug overlay can draw over the UI with the same matrices.
    Matrix4x4 rlView, rlProjection;
    Camera3D rlCamera;
    RenderView view;
    bool hasView;

    public RenderStats Stats;

    /// <summary>Told as each part of the frame is done (a profile); null draws without stopping.</summary>
    public IFrameSections? Sections { get; set; }

    public void Mark(FrameSection finished) => Sections?.Mark(finished);

    /// <summary>Extra 3D drawing (particle effects) called in the world pass; see <see cref="IWorldDrawer"/>.</summary>
    public List<IWorldDrawer> WorldDrawers { get; } = new();

    public SceneRenderer()
    {
        LoadUnitData();
        foreach (var kind in Enum.GetValues<PrimitiveMesh>()) meshes[(int)kind] = Upload(unitData[(int)kind]);

        lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!IsShaderValid(lit)) throw new InvalidOperationException("the model shader did not compile (see the GL log above)");
        litLocs = new LitLocations(lit);
        litMaterial = LoadMaterialDefault();
        litMaterial.Shader = lit;
        vertexLit = LoadShaderFromMemory(Shaders.VertexLitVertex, Shaders.VertexLitFragment);
        if (!IsShaderValid(vertexLit)) throw new InvalidOperationException("the merged models' shader did not compile (see the GL log above)");
        vertexLitLocs = new LitLocations(vertexLit);
        mergedMaterial = LoadMaterialDefault();
        mergedMaterial.Shader = vertexLit;
        // White: the merged vertices carry their models' colours.
        mergedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;

        roundTexture = MakeShadowTexture(square: false);
        squareTexture = MakeShadowTexture(square: true);
    }

    /// <summary>
    /// Clears to the camera's sky and draws the world from the drawing camera (nothing more when
    /// there is none), or from <paramref name="from"/> into whatever is being drawn to (a UI camera
    /// view's picture). The last call of a frame is the one the statistics and the debug overlay
    /// keep, so other cameras draw first.
    /// </summary>
    public void Draw(World world, int width, int height, Camera? from = null, ScenePasses passes = ScenePasses.All)
    {
        Stats = default;
        var camera = from ?? Cameras.Of(world).Drawing;
        hasView = camera.IsPresent() && width > 0 && height > 0;
        ClearBackground(RaylibSpace.Color(hasView ? camera!.ClearColor : DefaultSky));
        if (!hasView) return;
        Stats.HasCamera = true;

        var t = camera!.Transform;
        var gameView = camera.ViewMatrix;
        aspect = (float)width / height;
        var gameProjection = camera.ProjectionMatrix(aspect);
        var frustum = new Frustum(gameView * gameProjection);
        rlView = RaylibSpace.View(gameView);
        rlProjection = RaylibSpace.Projection(gameProjection);
        rlCamera = RaylibSpace.Camera(t.Position, t.Forward, t.Up, camera.FieldOfView);
        view = new RenderView { Camera = camera, Position = t.Position, Forward = t.Forward, Right = t.Right, Up = t.Up, RaylibCamera = rlCamera };

        var list = RenderList.Of(world);
        var light = list.MainLight;
        var lightDir = light.IsPresent() ? SafeDirection(light.Direction) : DirectionalLight.DefaultDirection;
        litLocs.Set(lit, lightDir, light, camera);
        vertexLitLocs.Set(vertexLit, lightDir, light, camera);

        BeginWorldPass();
        BeginMerged(height);
        var models = list.ModelSpan;
        Sort(models);

        // Ground first (the planes), then the shadows lying on it, then everything standing on it.
        DrawGround(frustum);
        if (passes == ScenePasses.GroundOnly)
        {
            EndWorldPass();
            Mark(FrameSection.Ground);
            return;
        }
        DrawSeeThrough(seeThroughFlat.Span, frustum);
        Mark(FrameSection.Ground);
        DrawShadows(list, frustum, lightDir);
        // The ground and the shadows are most of the frame's pixels and few triangles; the models
        // are the other way round. Handed over now, the ground is shaded while the models are set up,
        // and the models are shaded while the effects and the interface are.
        GlDriver.Flush();
        Mark(FrameSection.Shadows);
        DrawSolids(solids.Span, frustum);
        GlDriver.Flush();
        Mark(FrameSection.Models);

        for (int i = 0; i < WorldDrawers.Count; i++)
        {
            try { Stats.BatchDraws += WorldDrawers[i].Draw(world, view); }
            catch (Exception e) { Console.Error.WriteLine($"zoo-ranger: a world drawer failed: {e.Message}"); WorldDrawers.RemoveAt(i--); }
        }
        Mark(FrameSection.Effects);
        DrawSeeThrough(seeThroughStanding.Span, frustum);
        EndWorldPass();
        Mark(FrameSection.SeeThrough);
    }

    /// <summary>Enters the frame's 3D view again (for the debug overlay). False when this frame had no camera.</summary>
    public bool BeginWorldPass()
    {
        if (!hasView) return false;
        BeginMode3D(rlCamera);
        // raylib builds its own matrices from the camera; the game's are the ones the UI measures with.
        Rlgl.SetMatrixProjection(rlProjection);
        Rlgl.SetMatrixModelView(rlView);
        RaylibSpace.BeginWorldFaces();
        return true;
    }

    public void EndWorldPass()
    {
        RaylibSpace.EndWorldFaces();
        EndMode3D();
    }

    // ---- models ----

    /// <summary>
    /// The opaque planes one by one, highest first: a path drawn before the grass under it hides
    /// those grass pixels from shading (software GL shades every covered pixel it cannot reject).
    /// </summary>
    void DrawGround(in Frustum frustum)
    {
        var planes = ground.Items;
        int n = ground.Count;
        // Insertion sort: a handful of planes, mostly in last frame's order, and no comparer delegate to allocate.
        for (int i = 1; i < n; i++)
        {
            var p = planes[i]!;
            float y = p.Transform.Position.Y;
            int k = i - 1;
            while (k >= 0 && planes[k]!.Transform.Position.Y < y) { planes[k + 1] = planes[k]; k--; }
            planes[k + 1] = p;
        }
        for (int i = 0; i < n; i++) DrawModel(planes[i]!, frustum);
    }

    /// <summary>A frame's renderers of one kind, in an array that grows only when the scene has more than ever before.</summary>
    sealed class Group
    {
        public ModelRenderer?[] Items = new ModelRenderer?[256];
        public int Count;

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Count = 0;
        }

        public void Add(ModelRenderer r)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = r;
        }

        public ReadOnlySpan<ModelRenderer> Span => new(Items!, 0, Count);
    }

    readonly Group ground = new(), seeThroughFlat = new(), solids = new(), seeThroughStanding = new(), roundCasters = new(), boxCasters = new();

    /// <summary>
    /// Sorts the frame's renderers once into what each step draws (the ground's planes, the solid
    /// models, the see-through ones, the shadow casters), so that each step walks its own few and
    /// the thousands of renderers are read once a frame, not once a step.
    /// </summary>
    void Sort(ReadOnlySpan<ModelRenderer> models)
    {
        ground.Clear(); seeThroughFlat.Clear(); solids.Clear(); seeThroughStanding.Clear(); roundCasters.Clear(); boxCasters.Clear();
        for (int i = 0; i < models.Length; i++)
        {
            if (i + 8 < models.Length) Prefetch.Object(models[i + 8], lines: 2);
            var r = models[i];
            var shape = r.Shape;
            float alpha = r.Color.A;
            bool flat = shape.IsFlat();
            if (flat) (alpha >= 1f ? ground : seeThroughFlat).Add(r);
            else (alpha >= 1f ? solids : seeThroughStanding).Add(r);
            if (r.DrawsOwnShadow && alpha > 0f) (shape == ModelShape.Box ? boxCasters : roundCasters).Add(r);
        }
    }

    /// <summary>Draws one model at once, part by part.</summary>
    void DrawModel(ModelRenderer r, in Frustum frustum)
    {
        var c = r.Color;
        if (c.A <= 0f) return;
        if (!frustum.Intersects(r.Transform.Position, r.BoundingRadius)) { Stats.ModelsCulled++; return; }
        Stats.ModelsDrawn++;
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibSpace.Color(c);
        int n = r.WorldParts(parts);
        for (int i = 0; i < n; i++)
        {
            DrawMesh(meshes[(int)parts[i].Mesh], litMaterial, RaylibSpace.Model(parts[i].Local));
            Stats.MeshDraws++;
        }
    }

    /// <summary>
    /// The see-through models, merged into as few draws as the moving ones (each vertex carries
    /// its model's colour and alpha), in the scene's order, without writing depth: a zone ring's
    /// disc and its rim are one draw, not thirty.
    /// </summary>
    void DrawSeeThrough(ReadOnlySpan<ModelRenderer> models, in Frustum frustum)
    {
        if (models.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        moving.Clear();
        for (int i = 0; i < models.Length; i++)
        {
            var r = models[i];
            if (r.Color.A <= 0f) continue;
            if (!frustum.Intersects(r.Transform.Position, r.BoundingRadius)) { Stats.ModelsCulled++; continue; }
            Stats.ModelsDrawn++;
            AddMoving(r);
        }
        FlushMoving();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The per-frame uniforms of a lit shader.</summary>
    readonly struct LitLocations
    {
        readonly int lightDir, lightColor, ambient, viewPosition, fogColor, fogRange;

        public LitLocations(Shader s)
        {
            lightDir = GetShaderLocation(s, "lightDir");
            lightColor = GetShaderLocation(s, "lightColor");
            ambient = GetShaderLocation(s, "ambient");
            viewPosition = GetShaderLocation(s, "viewPosition");
            fogColor = GetShaderLocation(s, "fogColor");
            fogRange = GetShaderLocation(s, "fogRange");
        }

        public void Set(Shader s, Vec3 gameLightDirection, DirectionalLight? light, Camera camera)
        {
            var color = light.IsPresent() ? light.Color : DefaultLightColor;
            float intensity = light.IsPresent() ? light.Intensity : DefaultIntensity;
            var amb = light.IsPresent() ? light.AmbientColor : DefaultAmbient;
            SetShaderValue(s, lightDir, RaylibSpace.Direction(gameLightDirection), ShaderUniformDataType.Vec3);
            SetShaderValue(s, lightColor, new Vector3(color.R, color.G, color.B) * intensity, ShaderUniformDataType.Vec3);
            SetShaderValue(s, ambient, new Vector3(amb.R, amb.G, amb.B), ShaderUniformDataType.Vec3);
            var sky = camera.ClearColor;
            float fog = MathF.Max(camera.FogDistance, 0f);
            SetShaderValue(s, viewPosition, RaylibSpace.Point(camera.Transform.Position), ShaderUniformDataType.Vec3);
            SetShaderValue(s, fogColor, new Vector3(sky.R, sky.G, sky.B), ShaderUniformDataType.Vec3);
            SetShaderValue(s, fogRange, new Vector2(fog * FogStartShare, fog), ShaderUniformDataType.Vec2);
        }
    }

    static Vec3 SafeDirection(Vec3 d) => d.LengthSquared() > 1e-8f ? Vec3.Normalize(d) : DirectionalLight.DefaultDirection;

    // ---- shadows ----

    void DrawShadows(RenderList list, in Frustum frustum, Vec3 lightDir)
    {
        // Without depth writes, overlapping shadows darken evenly instead of z-fighting into speckles.
        // All shadows of one texture go out as one batch of quads: a draw call each would cost more
        // than the shadows themselves.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();          // flat on the ground, only ever seen from above

        BeginShadowBatch(roundTexture);
        var blobs = list.ShadowSpan;
        for (int i = 0; i < blobs.Length; i++)
        {
            blobs[i].Footprint(out var c, out float radius, out float opacity);
            if (opacity <= 0.004f || radius <= 0f) continue;
            float half = radius * RoundSpread;
            if (!frustum.Intersects(c, half * 1.42f)) continue;
            ShadowQuad(c, new Vec3(half, 0, 0), new Vec3(0, 0, half), opacity);
        }

        // Light falling steeply enough to reach the ground beside the object, never along it.
        float down = MathF.Min(lightDir.Y, -0.3f);
        var round = roundCasters.Span;
        for (int i = 0; i < round.Length; i++)
        {
            if (i + 4 < round.Length) Prefetch.Object(round[i + 4].AttachedTransform, lines: 2);
            PropShadow(round[i], frustum, lightDir, down);
        }
        EndShadowBatch();
        BeginShadowBatch(squareTexture);
        var boxes = boxCasters.Span;
        for (int i = 0; i < boxes.Length; i++) PropShadow(boxes[i], frustum, lightDir, down);
        EndShadowBatch();

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void BeginShadowBatch(Texture2D texture)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    void EndShadowBatch()
    {
        Stats.BatchDraws++;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A shadow quad centred on <paramref name="centre"/> with half-axes <paramref name="u"/> and <paramref name="v"/> along the ground.</summary>
    void ShadowQuad(Vec3 centre, Vec3 u, Vec3 v, float opacity)
    {
        var c = new Vec3(centre.X, ShadowLift, centre.Z);
        Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(opacity, 0f, 1f) * 255f));
        Corner(c - u - v, 0, 0);
        Corner(c + u - v, 1, 0);
        Corner(c + u + v, 1, 1);
        Corner(c - u + v, 0, 1);
        Stats.Shadows++;
    }

    static void Corner(Vec3 p, float s, float t)
    {
        var q = RaylibSpace.Point(p);
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }

    /// <summary>
    /// A prop's shadow: its footprint (the two of its axes that lie flattest) moved along the light
    /// from its centre to the ground, fading with height. Boxes leave soft rectangles, the rest soft ovals.
    /// </summary>
    void PropShadow(ModelRenderer r, in Frustum frustum, Vec3 lightDir, float down)
    {
        // Worked out again only when the prop moved, changed its size or shape, or the light turned:
        // most props stand still, and the placement matrices of a thousand of them cost more than their shadows.
        ref var s = ref r.shadow;
        int version = r.Transform.WorldVersion;
        if (!s.Known || s.Version != version || s.Size != r.Size || s.Shape != r.Shape || s.Light != lightDir)
        {
            s = new ShadowState { Known = true, Version = version, Size = r.Size, Shape = r.Shape, Light = lightDir };
            s.Shows = FootprintOnGround(r, lightDir, down, out s.Ground, out s.U, out s.V, out s.Opacity);
        }
        if (!s.Shows) return;
        float reach = MathF.Sqrt(s.U.LengthSquared() + s.V.LengthSquared());
        if (!frustum.Intersects(new Vec3(s.Ground.X, 0, s.Ground.Z), reach)) return;
        ShadowQuad(s.Ground, s.U, s.V, s.Opacity);
    }

    static bool FootprintOnGround(ModelRenderer r, Vec3 lightDir, float down, out Vec3 ground, out Vec3 u, out Vec3 v, out float opacity)
    {
        ground = u = v = default;
        opacity = 0f;
        var w = r.WorldMatrix;
        var ax = new Vec3(w.M11, w.M12, w.M13) * 0.5f;
        var ay = new Vec3(w.M21, w.M22, w.M23) * 0.5f;
        var az = new Vec3(w.M31, w.M32, w.M33) * 0.5f;
        var centre = new Vec3(w.M41, w.M42, w.M43);
        float bottom = centre.Y - (MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y));
        float fade = 1f - Math.Clamp(bottom / PropShadowFadeHeight, 0f, 1f);
        if (fade <= 0f || centre.Y < -0.5f) return false;

        // Keep the two axes with the longest shadows on the ground.
        float lx = Flat(ax).LengthSquared(), ly = Flat(ay).LengthSquared(), lz = Flat(az).LengthSquared();
        if (ly <= lx && ly <= lz) { u = Flat(ax); v = Flat(az); }
        else if (lx <= lz) { u = Flat(ay); v = Flat(az); }
        else { u = Flat(ax); v = Flat(ay); }
        if (u.LengthSquared() < 1e-6f || v.LengthSquared() < 1e-6f) return false;

        float height = MathF.Max(centre.Y, 0f);
        ground = centre + new Vec3(lightDir.X, 0, lightDir.Z) * (height / -down);
        float spread = r.Shape == ModelShape.Box ? SquareSpread : RoundSpread;
        u *= spread; v *= spread;
        opacity = PropShadowOpacity * fade;
        return true;
    }

    static Vec3 Flat(Vec3 a) => new(a.X, 0, a.Z);

    // ---- set-up ----

    static Mesh Upload(MeshData data)
    {
        int n = data.Positions.Length;
        var mesh = new Mesh { VertexCount = n, TriangleCount = data.TriangleCount };
        // raylib frees these with its own allocator when the mesh is unloaded.
        mesh.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = data.Positions[i];
            var q = data.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            mesh.TexCoords[i * 2] = data.TexCoords[i].X; mesh.TexCoords[i * 2 + 1] = data.TexCoords[i].Y;
        }
        for (int i = 0; i < data.Indices.Length; i++) mesh.Indices[i] = data.Indices[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>A soft black spot: round (for characters and round props) or a rounded square (for boxes).</summary>
    static Texture2D MakeShadowTexture(bool square)
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / size * 2f - 1f, py = (y + 0.5f) / size * 2f - 1f;
                float d;
                if (square)
                {
                    // Distance outside a rounded square that fills 55% of the quad.
                    float qx = MathF.Max(MathF.Abs(px) - 0.5f, 0f), qy = MathF.Max(MathF.Abs(py) - 0.5f, 0f);
                    d = MathF.Sqrt(qx * qx + qy * qy) / 0.5f;
                }
                else d = MathF.Sqrt(px * px + py * py);
                float a = square ? 1f - SmoothStep(0f, 1f, d) : 1f - SmoothStep(0.3f, 1f, d);
                int o = (y * size + x) * 4;
                pixels[o + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
            }
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = LoadTextureFromImage(img);
            SetTextureFilter(tex, TextureFilter.Bilinear);
            SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var m in meshes) UnloadMesh(m);
        DisposeMerged();
        UnloadTexture(roundTexture);
        UnloadTexture(squareTexture);
        // A material takes its shader and its map array with it.
        UnloadMaterial(litMaterial);
        UnloadMaterial(mergedMaterial);
    }
}
