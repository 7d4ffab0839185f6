using System.Numerics;
using Raylib_cs;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace ZooRanger.Desktop;

/// <summary>
/// The solid models in few draws. A model that has stood still (same place, size, shape and
/// colour) for <see cref="StillPassesToMerge"/> frames joins the merged block of its patch of
/// ground: fences, trees, rocks, hedges, the barn and the cages' walls end up as one mesh per
/// patch, built once. A block is built again only when one of its models moves, changes its looks
/// or is switched off (a bought level that shows or hides a part, a coin taken off the stack); the
/// model is then drawn with the moving ones until it has stood still again. Everything else that
/// is solid (animals, visitors, the ranger, flying coins) is merged afresh each frame into one
/// vertex list on the CPU and drawn in one call per 65,535 vertices, whatever the colours.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Frames a model must stand still before it is merged: a pause in a walk should not rebuild a block.</summary>
    const int StillPassesToMerge = 45;
    /// <summary>The side of a merged block's patch of ground, in world units: a few blocks fill the view.</summary>
    const float BlockSide = 10f;
    /// <summary>Room for indices beside the vertices: the unit meshes have fewer than five indices a vertex.</summary>
    const int IndicesPerVertex = 6;

    /// <summary>Blocks made when the window opens: a new patch of ground in play takes one without allocating.</summary>
    const int BlocksMadeAhead = 1024;

    sealed class Block
    {
        // Room for a block built again finer when the camera comes closer (more vertices, so more
        // meshes) without growing in play; an unloaded mesh holds no GPU memory.
        public MergedMesh[] Meshes = { MergedMesh.Still(), MergedMesh.Still(), MergedMesh.Still(), MergedMesh.Still() };
        public int MeshCount;
        /// <summary>Changes at each build: a member's record of the build it was merged in tells whether it is still drawn here.</summary>
        public int Generation;
        public int Members, SeenMembers;
        public bool Dirty;
        public Vec3 Centre;
        public float Radius;
        /// <summary>Pixels a unit spanned at the block's nearest point in the closest view it was built for (<see cref="ModelDetail"/>).</summary>
        public float BuiltForPixelsPerUnit;
        /// <summary>Whether any member was merged with fewer sides than in full: only then can a closer view ask for more.</summary>
        public bool Coarsened;
    }

    static readonly int MeshKinds = Enum.GetValues<PrimitiveMesh>().Length;
    /// <summary>Each unit mesh at each detail, kind by kind: <c>unitData[detail * MeshKinds + kind]</c>.</summary>
    readonly MeshData[] unitData = new MeshData[MeshKinds * PrimitiveMeshes.DetailLevels];
    /// <summary>Pixels a unit spans on the screen one unit in front of the eye, in this frame's view.</summary>
    float pixelsPerUnit;
    readonly List<Block> blocks = new(BlocksMadeAhead);
    readonly Block[] spareBlocks = MakeBlocks(BlocksMadeAhead);
    readonly Dictionary<long, int> blockByPatch = new(2 * BlocksMadeAhead);
    readonly GeometryList building = new(GeometryList.MaxVertices, GeometryList.MaxVertices * IndicesPerVertex);
    readonly GeometryList moving = new(GeometryList.MaxVertices, GeometryList.MaxVertices * IndicesPerVertex);
    readonly List<MergedMesh> movingMeshes = new(4);
    int movingMeshesUsed;
    int pass;
    Vector3 eye;
    CullView cullView;
    float aspect;

    /// <summary>Blocks of still models built again since the window opened: how often the still geometry churns.</summary>
    public long BlockBuilds { get; private set; }

    static Block[] MakeBlocks(int n)
    {
        var made = new Block[n];
        for (int i = 0; i < n; i++) made[i] = new Block();
        return made;
    }

    void LoadUnitData()
    {
        for (int detail = 0; detail < PrimitiveMeshes.DetailLevels; detail++)
            foreach (var kind in Enum.GetValues<PrimitiveMesh>())
            {
                var data = PrimitiveMeshes.Build(kind, detail);
                unitData[detail * MeshKinds + (int)kind] = data;
                // The planes its faces are culled by, made now rather than the first time a model
                // of that detail comes into view in play.
                FacePlanes.Of(data);
            }
    }

    /// <summary>The view the merged lists are culled for; the lists' meshes are free to fill again.</summary>
    void BeginMerged(int height)
    {
        pixelsPerUnit = height * 0.5f / MathF.Tan(Math.Clamp(view.Camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        eye = RaylibSpace.Point(view.Position);
        cullView = new CullView(eye, RaylibSpace.Direction(view.Forward), view.Camera.FieldOfView, aspect);
        movingMeshesUsed = 0;
    }

    /// <summary>Every solid standing model: still ones through their blocks, moving ones merged for this frame.</summary>
    void DrawSolids(ReadOnlySpan<ModelRenderer> models, in Frustum frustum)
    {
        pass++;
        moving.Clear();

        for (int i = 0; i < models.Length; i++)
        {
            // Thousands of renderers, each in its own place: asked for a few ahead, their memory waits overlap.
            if (i + 8 < models.Length) Prefetch.Object(models[i + 8], lines: 2);
            if (i + 4 < models.Length) Prefetch.Object(models[i + 4].AttachedTransform, lines: 2);
            var r = models[i];
            if (Track(r)) continue;
            if (!frustum.Intersects(r.Transform.Position, r.BoundingRadius)) { Stats.ModelsCulled++; continue; }
            Stats.ModelsDrawn++;
            AddMoving(r);
        }

        Span<Vector4> planes = stackalloc Vector4[6];
        for (int b = 0; b < blocks.Count; b++)
        {
            var block = blocks[b];
            // A member switched off, made see-through or flat is not seen in this frame's walk.
            if (block.SeenMembers != block.Members) block.Dirty = true;
            block.SeenMembers = 0;
            if (block.Dirty) Build(models, block, b);
            if (block.MeshCount == 0) continue;
            if (!frustum.Intersects(block.Centre, block.Radius)) { Stats.ModelsCulled += block.Members; continue; }
            // Seen closer than it was built for: its small round members want more sides now.
            if (ModelDetail.WantsFiner(block.Coarsened, PixelsPerUnitAt(block.Centre, block.Radius), block.BuiltForPixelsPerUnit))
            {
                Build(models, block, b);
                if (block.MeshCount == 0) continue;
            }
            Stats.ModelsDrawn += block.Members;
            // A block at the edge of the view: its triangles off the screen are left out too, against
            // the planes it straddles (in raylib's space: z mirrored).
            int crossing = frustum.Crossing(block.Centre, block.Radius, planes);
            for (int p = 0; p < crossing; p++) planes[p] = new Vector4(planes[p].X, planes[p].Y, -planes[p].Z, planes[p].W);
            for (int m = 0; m < block.MeshCount; m++)
            {
                block.Meshes[m].CullFor(eye, cullView, building.Indices, planes[..crossing]);
                if (block.Meshes[m].Draw(mergedMaterial)) Stats.MeshDraws++;
            }
        }
        FlushMoving();
    }

    /// <summary>
    /// Notes what the model looks like this frame. True when it is in a block (drawn with it); false
    /// when it is to be drawn as a moving model, which it is from its first change until it has
    /// stood still long enough to join the block of the patch it stands on.
    /// </summary>
    bool Track(ModelRenderer r)
    {
        ref var s = ref r.merge;
        // A renderer merged in a block that was built again without it (it was switched off meanwhile) starts over.
        if (!s.Known || (s.Block >= 0 && blocks[s.Block].Generation != s.Generation && !blocks[s.Block].Dirty))
            s = new MergeState { Known = true, Block = -1, Version = r.Transform.WorldVersion - 1 };
        int version = r.Transform.WorldVersion;
        if (s.Version != version || s.Color != r.Color || s.Size != r.Size || s.Shape != r.Shape)
        {
            s.Version = version;
            s.Color = r.Color;
            s.Size = r.Size;
            s.Shape = r.Shape;
            s.StillFrames = 0;
            if (s.Block >= 0) { blocks[s.Block].Dirty = true; s.Block = -1; }
            return false;
        }
        if (s.Block >= 0)
        {
            blocks[s.Block].SeenMembers++;
            return true;
        }
        if (++s.StillFrames < StillPassesToMerge) return false;
        s.Block = BlockAt(r.Transform.Position);
        var block = blocks[s.Block];
        block.Dirty = true;
        block.SeenMembers++;
        return true;
    }

    int BlockAt(Vec3 p)
    {
        long x = (long)MathF.Floor(p.X / BlockSide), z = (long)MathF.Floor(p.Z / BlockSide);
        long key = (x << 32) ^ (z & 0xffffffffL);
        if (!blockByPatch.TryGetValue(key, out int index))
        {
            index = blocks.Count;
            blocks.Add(index < spareBlocks.Length ? spareBlocks[index] : new Block());
            blockByPatch[key] = index;
        }
        return index;
    }

    /// <summary>Builds a block again from the models that are in it and were seen this frame.</summary>
    void Build(ReadOnlySpan<ModelRenderer> models, Block block, int index)
    {
        block.Dirty = false;
        block.Generation++;
        BlockBuilds++;
        block.MeshCount = 0;
        block.Members = 0;
        building.Clear();
        // Where the block's members are first: the detail each is merged at follows from how near
        // the eye is to the nearest of them.
        Vec3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < models.Length; i++)
        {
            var r = models[i];
            if (r.merge.Block != index || r.Shape.IsFlat() || r.Color.A < 1f) continue;
            var p = r.Transform.Position;
            float radius = r.BoundingRadius;
            min = Vector3.Min(min, p - new Vec3(radius));
            max = Vector3.Max(max, p + new Vec3(radius));
        }
        block.Centre = (min + max) * 0.5f;
        block.Radius = max.X >= min.X ? (max - min).Length() * 0.5f : 0f;
        float scale = ModelDetail.BuildFor(PixelsPerUnitAt(block.Centre, block.Radius), block.BuiltForPixelsPerUnit);
        block.BuiltForPixelsPerUnit = scale;
        block.Coarsened = false;
        for (int i = 0; i < models.Length; i++)
        {
            var r = models[i];
            ref var s = ref r.merge;
            if (s.Block != index || r.Shape.IsFlat() || r.Color.A < 1f) continue;
            s.Generation = block.Generation;
            block.Members++;
            int detail = ModelDetail.ForPixels(2f * r.BoundingRadius * scale);
            if (AddParts(building, r, flushWhenFull: false, block, detail, scale)) block.Coarsened = true;
        }
        LoadBlockMesh(block);
        for (int m = block.MeshCount; m < block.Meshes.Length; m++) block.Meshes[m].Dispose();
    }

    /// <summary>Pixels a unit spans at the nearest point of a sphere from this frame's eye (the eye inside it: as if a hand's breadth away).</summary>
    float PixelsPerUnitAt(Vec3 centre, float radius)
        => pixelsPerUnit / MathF.Max(Vector3.Distance(centre, view.Position) - radius, NearestDetailDistance);

    /// <summary>The nearest distance the detail of a still block is chosen for: inside a block, every member may be close.</summary>
    const float NearestDetailDistance = 0.5f;

    void LoadBlockMesh(Block block)
    {
        if (building.IndexCount == 0) return;
        if (block.MeshCount == block.Meshes.Length)
        {
            Array.Resize(ref block.Meshes, block.Meshes.Length * 2);
            for (int i = block.MeshCount; i < block.Meshes.Length; i++) block.Meshes[i] = MergedMesh.Still();
        }
        block.Meshes[block.MeshCount++].Load(building);
        building.Clear();
    }

    /// <summary>A moving model into this frame's list, at the detail of how many pixels it spans from the eye.</summary>
    void AddMoving(ModelRenderer r)
    {
        float there = pixelsPerUnit / MathF.Max(Vector3.Distance(r.Transform.Position, view.Position), 0.01f);
        AddParts(moving, r, flushWhenFull: true, block: null, ModelDetail.ForPixels(2f * r.BoundingRadius * there), there);
    }

    /// <summary>
    /// A model's parts into a vertex list; a full list is drawn (moving models) or made a mesh of the
    /// block (still ones) first. Each round part takes the model's detail or, if coarser, the
    /// detail of its own round width at <paramref name="pixelsPerUnitThere"/>: a fence post or a leg
    /// a few pixels wide needs no more sides for being long. True when a round part was made coarser than in full.
    /// </summary>
    bool AddParts(GeometryList list, ModelRenderer r, bool flushWhenFull, Block? block, int detail, float pixelsPerUnitThere)
    {
        var color = RaylibSpace.Color(r.Color);
        int n = r.WorldParts(parts);
        bool coarsened = false;
        for (int i = 0; i < n; i++)
        {
            var mesh = parts[i].Mesh;
            bool round = mesh is not (PrimitiveMesh.Box or PrimitiveMesh.Plane);
            int partDetail = round ? Math.Max(detail, ModelDetail.ForPixels(ModelDetail.RoundWidth(mesh, parts[i].Local) * pixelsPerUnitThere)) : detail;
            coarsened |= round && partDetail > 0;
            var data = unitData[partDetail * MeshKinds + (int)mesh];
            if (!list.Fits(data))
            {
                if (flushWhenFull) FlushMoving();
                else LoadBlockMesh(block!);
            }
            list.Add(data, RaylibSpace.MirroredModel(parts[i].Local), color, eye, cullBackFaces: flushWhenFull);
        }
        return coarsened;
    }

    /// <summary>Draws what the moving models' list holds and empties it.</summary>
    void FlushMoving()
    {
        if (moving.IndexCount == 0) return;
        if (movingMeshesUsed == movingMeshes.Count)
            movingMeshes.Add(MergedMesh.Dynamic(GeometryList.MaxVertices, GeometryList.MaxVertices * IndicesPerVertex));
        var mesh = movingMeshes[movingMeshesUsed++];
        mesh.Refill(moving);
        if (mesh.Draw(mergedMaterial)) Stats.MeshDraws++;
        moving.Clear();
    }

    void DisposeMerged()
    {
        foreach (var b in blocks)
            foreach (var m in b.Meshes) m.Dispose();
        foreach (var m in movingMeshes) m.Dispose();
    }
}

/// <summary>
/// How many sides a merged model's round parts get. Far animals and visitors are thousands of
/// triangles of a pixel or two, which software GL sets up one by one, and so are the small round
/// props of the still blocks (berries on a bush, a post's knob).
/// </summary>
internal static class ModelDetail
{
    /// <summary>
    /// A model this many pixels across or more is drawn in full; from the middle size down to there
    /// with fewer sides, below it with fewer again, and a round part narrower than the smallest size
    /// (a post, a leg, a tail far off) with the fewest.
    /// </summary>
    public const float FullDetailPixels = 60f, MidDetailPixels = 20f, SmallestDetailPixels = 8f;

    /// <summary>How much closer (in pixels a unit spans) than the view a block was built for a view must be to build it finer.</summary>
    public const float CloserViewToRebuild = 1.25f;

    /// <summary>The detail (0 full, up to <see cref="PrimitiveMeshes.DetailLevels"/> − 1) for a model that spans this many pixels.</summary>
    public static int ForPixels(float pixels) => pixels >= FullDetailPixels ? 0 : pixels >= MidDetailPixels ? 1 : pixels >= SmallestDetailPixels ? 2 : 3;

    /// <summary>
    /// How wide a placed unit mesh is across the way it is round, in world units: a sphere its
    /// widest, the others (cylinders, cones, a capsule's ends and middle, discs) across their round
    /// axes x and z. Sides are what the detail saves, and they show only across that width.
    /// </summary>
    public static float RoundWidth(PrimitiveMesh mesh, in Matrix4x4 placed)
    {
        float x = new Vector3(placed.M11, placed.M12, placed.M13).Length();
        float z = new Vector3(placed.M31, placed.M32, placed.M33).Length();
        float round = MathF.Max(x, z);
        return mesh == PrimitiveMesh.Sphere ? MathF.Max(round, new Vector3(placed.M21, placed.M22, placed.M23).Length()) : round;
    }

    /// <summary>
    /// Whether a still block, last built for <paramref name="builtFor"/> pixels a unit at its
    /// nearest point, must be built again for a view of <paramref name="now"/>: only if a member
    /// was made coarser and the view is closer by more than <see cref="CloserViewToRebuild"/>.
    /// </summary>
    public static bool WantsFiner(bool coarsened, float now, float builtFor) => coarsened && now > builtFor * CloserViewToRebuild;

    /// <summary>
    /// The view a block is built for: never coarser than one it was built for before, so that a
    /// second camera farther off (a picture in the interface) does not make the blocks it shares
    /// with the main view churn, and a block built again because a member moved keeps its detail.
    /// </summary>
    public static float BuildFor(float now, float builtBefore) => MathF.Max(now, builtBefore);
}
