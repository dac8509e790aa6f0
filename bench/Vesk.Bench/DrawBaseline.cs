/*
 * Draws the showcase scene with direct Raylib-cs calls, as a yardstick for the engine's renderer.
 * The constructor needs an open window, because it uploads meshes, textures, shaders and fonts; it
 * also places the props, once. Frame then advances a fixed clock, culls units and walkers through
 * View, collects their matrices in Groups and draws sky, ground, groups, two single bodies, sparks
 * and overlay in that order. Positions stay in the engine's left-handed space until Group.Add,
 * Draw, Corner or the camera setup mirrors them. Dispose must run while the window still exists.
 */
using System.Numerics;
using Raylib_cs;
using Vesk.Diagnostics;
using Vesk.Engine.Raylib;
using EColor = Vesk.Engine.Rendering.Color;
using EMesh = Vesk.Engine.Rendering.Mesh;
using ETexture = Vesk.Engine.Rendering.Texture2D;
using R = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Vesk.Bench;

/// <summary>
/// The showcase drawn straight through Raylib-cs, bypassing the engine, the way a careful program written by hand
/// draws it: the showcase's own mesh data uploaded indexed, objects of one mesh and colour drawn instanced under the
/// same per-vertex light, the ground atlas mipmapped, a GL flush right after the ground, sparks and the overlay
/// through raylib's batch. The column walks the same loop and the camera follows its last unit as in the showcase,
/// so both draw the same view; the walkers stand where they chase to, and the sparks fly on a fixed schedule.
/// </summary>
internal sealed unsafe class DrawBaseline : IDisposable
{
    const float Dt = 1f / 60f, WalkSpeed = 3f;
    const int Fountains = 4, SparksPerFountain = 56, Walkers = 7;
    // The world is left-handed and raylib's camera right-handed: the scene is mirrored in z on its way in, which
    // also turns the meshes' clockwise faces into the counter-clockwise ones GL keeps.
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    // Sized for every object of its kind, so no frame grows it.
    sealed class Group(RMesh mesh, int triangles, Material material, int capacity)
    {
        public readonly RMesh Mesh = mesh;
        public readonly int Triangles = triangles;
        public readonly Material Material = material;
        public readonly Matrix4x4[] Instances = new Matrix4x4[capacity];
        /// <summary>
        /// Number of valid entries at the start of Instances. Entries past it are left over from
        /// earlier frames and are not sent to the GPU.
        /// </summary>
        public int Count;

        /// <summary>
        /// The mirror comes after the world matrix, so an object at z = 5 lands at z = -5.
        /// System.Numerics keeps the translation in the fourth row and raylib's matrix in the
        /// fourth column, hence the transpose. Adding past the capacity throws.
        /// </summary>
        public void Add(in Matrix4x4 world) => Instances[Count++] = Matrix4x4.Transpose(world * Mirror);
    }

    readonly int _units;
    /// <summary>
    /// Both shaders share one fragment stage and differ in where the vertex stage finds the world
    /// matrix: _lit serves single draws through DrawMesh, _instanced reads a matrix per instance.
    /// </summary>
    readonly Shader _lit, _instanced;
    /// <summary>
    /// These three lists own the native resources, so Dispose can release them even where no field
    /// keeps the mesh or texture.
    /// </summary>
    readonly List<RMesh> _meshes = new();
    readonly List<Texture2D> _textures = new();
    readonly List<Material> _materials = new();
    readonly RMesh _ground, _sky, _body, _head, _walkerBody, _walkerHead, _leg;
    readonly Material _groundMaterial, _skyMaterial, _flashMaterial, _walkerFlash;
    readonly Group _teamA, _teamB, _heads, _crates, _pillars, _orbs, _walkers, _walkerHeads, _legs;
    readonly Group[] _groups;
    readonly Texture2D _panel, _icons;
    static readonly string[] FontFiles = { "DejaVuSans.ttf", "NanumGothic.ttf", "DroidSansFallbackFull.ttf" };
    /// <summary>
    /// Parallel to the first index of _fonts. A text drawn at a size that is not listed here has no
    /// font row, and Text throws on it.
    /// </summary>
    static readonly int[] Sizes = { 26, 20, 18, 16 };
    // Per size, the three fonts; each codepoint is drawn from the first that has it.
    readonly Font[][] _fonts;
    readonly int[][] _lineCodepoints;
    readonly int[] _scrollCodepoints;
    readonly Vector3[] _fountainAt;
    readonly EColor _flashColor;
    /// <summary>
    /// Seconds of simulated time and pixels of scrolled text. Both grow by the fixed step Dt and
    /// not by real time, so a slow machine draws the same frames as a fast one.
    /// </summary>
    float _time, _scroll;
    int _bodyTriangles, _headTriangles, _walkerBodyTriangles, _groundTriangles, _skyTriangles;

    /// <summary>Mesh draw calls and triangles of the last frame, counted as the engine's renderer counts them.</summary>
    public int MeshDrawCalls { get; private set; }
    public int TrianglesDrawn { get; private set; }

    public DrawBaseline(int units)
    {
        _units = units;
        var look = EngineShowcase.MakeLook();
        Rlgl.SetClipPlanes(EngineShowcase.NearClip, EngineShowcase.FarClip);
        _lit = R.LoadShaderFromMemory(RaylibShaders.LitVertex, RaylibShaders.Fragment);
        _instanced = R.LoadShaderFromMemory(RaylibShaders.InstancedVertex, RaylibShaders.Fragment);
        // DrawMeshInstanced takes the attribute for the per-instance matrix from this slot. Locs
        // points to native memory shared by copies of the struct, so it must be set before
        // materials use the shader but need not be set again.
        _instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = R.GetShaderLocationAttrib(_instanced, "instanceTransform");
        var sun = Vector3.Transform(Vector3.UnitZ, EngineShowcase.SunRotation);
        // The light direction goes through the same mirror as the geometry; otherwise surfaces
        // would be lit from the wrong side in z.
        var light = Vector3.Transform(sun, Mirror);
        var sunColor = new Vector3(EngineShowcase.SunColor.R, EngineShowcase.SunColor.G, EngineShowcase.SunColor.B) / 255f;
        var ambient = new Vector3(EngineShowcase.Ambient.R, EngineShowcase.Ambient.G, EngineShowcase.Ambient.B) / 255f;
        // Uniform values belong to a shader program and persist between frames, so setting them
        // here once is enough, but each of the two programs needs its own copy.
        foreach (var shader in new[] { _lit, _instanced })
        {
            R.SetShaderValue(shader, R.GetShaderLocation(shader, "lightDir"), &light, ShaderUniformDataType.Vec3);
            R.SetShaderValue(shader, R.GetShaderLocation(shader, "lightColor"), &sunColor, ShaderUniformDataType.Vec3);
            R.SetShaderValue(shader, R.GetShaderLocation(shader, "ambient"), &ambient, ShaderUniformDataType.Vec3);
        }

        _ground = Upload(look.GroundMesh);
        _sky = Upload(Engine.Rendering.ProceduralMesh.Sphere(1f, 24, 12));
        _body = Upload(look.Body);
        _head = Upload(look.HeadMesh);
        _walkerBody = Upload(look.WalkerBody);
        _walkerHead = Upload(look.WalkerHeadMesh);
        _leg = Upload(look.WalkerLeg);
        (_bodyTriangles, _headTriangles, _walkerBodyTriangles) = (look.Body.triangles.Length / 3, look.HeadMesh.triangles.Length / 3, look.WalkerBody.triangles.Length / 3);
        (_groundTriangles, _skyTriangles) = (look.GroundMesh.triangles.Length / 3, _sky.TriangleCount);

        _groundMaterial = MaterialOf(_lit, EColor.White, Texture(look.Ground.mainTexture!, mipmaps: true));
        // The sky uses raylib's default shader, which applies texture and colour without the sun's
        // light.
        _skyMaterial = MaterialOf(new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() }, EColor.White, Texture(look.Sky.mainTexture!, mipmaps: false));
        // The flashing unit has its own material because Frame rewrites its colour; sharing the
        // material of _teamA would turn the whole team red. _flashColor keeps the normal colour to
        // go back to.
        _flashMaterial = MaterialOf(_lit, look.TeamA.color, default);
        _flashColor = look.TeamA.color;
        _walkerFlash = MaterialOf(_lit, look.Walker.color, default);
        _teamA = GroupOf(_body, _bodyTriangles, look.TeamA.color);
        _teamB = GroupOf(_body, _bodyTriangles, look.TeamB.color);
        _heads = GroupOf(_head, _headTriangles, look.Head.color);
        _walkers = GroupOf(_walkerBody, _walkerBodyTriangles, look.Walker.color);
        _walkerHeads = GroupOf(_walkerHead, look.WalkerHeadMesh.triangles.Length / 3, look.WalkerHead.color);
        _legs = GroupOf(_leg, look.WalkerLeg.triangles.Length / 3, look.Walker.color);
        _crates = GroupOf(Upload(look.Crate), look.Crate.triangles.Length / 3, look.Wood.color);
        _pillars = GroupOf(Upload(look.Pillar), look.Pillar.triangles.Length / 3, look.Stone.color);
        _orbs = GroupOf(Upload(look.Orb), look.Orb.triangles.Length / 3, look.Stone.color);
        _groups = new[] { _teamA, _teamB, _heads, _walkers, _walkerHeads, _legs, _crates, _pillars, _orbs };

        var fountains = new List<Vector3>();
        // Props do not move, so their matrices are added here and Frame leaves the counts of these
        // three groups alone. An orb also marks a fountain, whose sparks start 0.6 above the orb's
        // position.
        foreach (var (kind, at, yaw) in EngineShowcase.PropLayout())
        {
            var world = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at);
            var group = kind switch { EngineShowcase.PropKind.Crate => _crates, EngineShowcase.PropKind.Pillar => _pillars, _ => _orbs };
            group.Add(world);
            if (kind == EngineShowcase.PropKind.Orb) fountains.Add(at + new Vector3(0, 0.6f, 0));
        }
        _fountainAt = fountains.ToArray();

        _panel = Texture(EngineShowcase.PanelTexture(), mipmaps: false);
        _icons = Texture(EngineShowcase.IconPage(), mipmaps: false);
        var lines = EngineShowcase.Lines;
        _lineCodepoints = lines.Select(l => Codepoints(l.Text)).ToArray();
        _scrollCodepoints = Codepoints(EngineShowcase.ScrollText);
        // The fonts are rasterised for exactly the codepoints the overlay uses. A newline is left
        // out because Text treats it as a line break and draws no glyph for it.
        var all = _lineCodepoints.SelectMany(c => c).Concat(_scrollCodepoints).Where(c => c != '\n').Distinct().ToArray();
        _fonts = Sizes.Select(size => FontFiles.Select(file =>
            R.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "resources", "Fonts", file), size, all, all.Length)).ToArray()).ToArray();
    }

    /// <summary>Triangles of one unit of the column: its body and its head.</summary>
    public int UnitTriangles => _bodyTriangles + _headTriangles;

    public void Frame()
    {
        _time += Dt;
        // Empties the groups that are refilled below. The props keep the instances the constructor
        // gave them.
        foreach (var g in _groups)
            if (g != _crates && g != _pillars && g != _orbs) g.Count = 0;
        MeshDrawCalls = TrianglesDrawn = 0;

        // The column and its leader, as the path walkers move them; the camera behind the leader.
        var (leader, facing) = Walk(_units - 1);
        var eye = leader + Vector3.Transform(EngineShowcase.CameraOffset, facing);
        var target = leader + Vector3.Transform(new Vector3(0, 0, EngineShowcase.LookAhead), facing);
        var view = new View(eye, Vector3.Normalize(target - eye));
        // The unit just behind the leader flashes. With 300 units that is index 298, which is even
        // and so belongs to team A, whose colour the flash material carries.
        var flashing = _units - 2;
        // Red for the first 0.3 of each simulated second, about 18 frames in 60.
        var flashOn = _time % 1f < 0.3f;
        Matrix4x4 flashWorld = default, hitWorld = default;
        bool flashSeen = false, hitSeen = false;
        for (var i = 0; i < _units; i++)
        {
            var (at, rotation) = Walk(i);
            // One sphere stands for body and head together, so a culled unit adds to neither group
            // and the draw cost follows what the camera sees.
            if (!view.Sees(at, 1.2f)) continue;
            var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at);
            // Instances of a group share one colour, so this body is set aside for a draw of its
            // own. Its head has the common colour and still joins _heads.
            if (i == flashing) (flashWorld, flashSeen) = (world, true);
            else (i % 2 == 0 ? _teamA : _teamB).Add(world);
            _heads.Add(Matrix4x4.CreateTranslation(0, 1.1f, 0) * world);
        }
        for (var i = 0; i < Walkers; i++)
        {
            // Walkers stand in rows of three ahead of the leader and to its right. Walker 5 is in
            // column 2 of row 1, so its offset is 2 + 3.4 = 5.4 sideways and 6.5 + 1.8 = 8.3
            // forward. Subtracting 0.8 undoes the lift that Walk adds, so the root is at ground
            // level.
            var at = leader - new Vector3(0, 0.8f, 0) + Vector3.Transform(new Vector3(2f + i % 3 * 1.7f, 0, 6.5f + i / 3 * 1.8f), facing);
            if (!view.Sees(at + new Vector3(0, 0.9f, 0), 1.4f)) continue;
            var root = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(at);
            // With row vectors the left matrix applies first, so parts are offset in the walker's
            // own frame and then turned and moved with it. The head hangs off the body and ends 1
            // + 0.78 = 1.78 above the root, while the legs hang off the root itself.
            var body = Matrix4x4.CreateTranslation(0, 1f, 0) * root;
            if (i != 2) _walkers.Add(body);
            else (hitWorld, hitSeen) = (body, true);
            _walkerHeads.Add(Matrix4x4.CreateTranslation(0, 0.78f, 0) * body);
            _legs.Add(Matrix4x4.CreateTranslation(-0.17f, 0.29f, 0) * root);
            _legs.Add(Matrix4x4.CreateTranslation(0.17f, 0.29f, 0) * root);
        }

        R.BeginDrawing();
        R.ClearBackground(Color.Black);
        R.BeginMode3D(new Camera3D(Vector3.Transform(eye, Mirror), Vector3.Transform(target, Mirror), Vector3.UnitY, EngineShowcase.FieldOfView, CameraProjection.Perspective));
        // The sky is drawn first without depth test or depth writes, so everything after it covers
        // it. Culling is off because the camera sits inside the sphere. The three states must be
        // restored before the ground, or later objects would not hide one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Centring the sphere on the eye keeps the sky at a constant distance however far the
        // camera travels.
        Draw(_sky, _skyMaterial, Matrix4x4.CreateScale(100f) * Matrix4x4.CreateTranslation(eye), _skyTriangles);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Draw(_ground, _groundMaterial, Matrix4x4.Identity, _groundTriangles);
        // The rasteriser's threads start on the ground while the rest is sent.
        Rlgl.DrawRenderBatchActive();
        GlExtras.Flush();
        foreach (var g in _groups)
        {
            if (g.Count == 0) continue;
            // The array is pinned for the native call, which reads the first Count matrices.
            fixed (Matrix4x4* p = g.Instances) R.DrawMeshInstanced(g.Mesh, g.Material, p, g.Count);
            MeshDrawCalls++;
            TrianglesDrawn += g.Triangles * g.Count;
        }
        if (flashSeen)
        {
            // Maps is native memory that keeps its value between frames, so the colour is written
            // in both cases; otherwise the red would stay after the flash.
            _flashMaterial.Maps[0].Color = flashOn ? Color.Red : ToRaylib(_flashColor);
            Draw(_body, _flashMaterial, flashWorld, _bodyTriangles);
        }
        if (hitSeen) Draw(_walkerBody, _walkerFlash, hitWorld, _walkerBodyTriangles);
        // Sparks are translucent and write no depth, so they come after the solid geometry they
        // have to blend over and be hidden by.
        Sparks(view);
        R.EndMode3D();
        Overlay();
        R.EndDrawing();
    }

    (Vector3 At, Quaternion Facing) Walk(int i)
    {
        // The place in the column is a distance along the loop plus a sideways lane. The distance
        // grows by 3 per second and wraps at the loop's length, so after 10 seconds a unit is 30
        // further along.
        var (offset, lane) = EngineShowcase.ColumnPlace(i, _units);
        var (position, direction) = PathWalker.PointOnLoop((offset + WalkSpeed * _time) % PathWalker.LoopLength);
        // A quarter turn of the direction in the ground plane: walking along +Z gives +X as right.
        // The yaw below follows the same convention, where +Z is 0 and +X is 90 degrees.
        var right = new Vector3(direction.Z, 0, -direction.X);
        return (position + right * lane + new Vector3(0, 0.8f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z)));
    }

    void Draw(RMesh mesh, Material material, in Matrix4x4 world, int triangles)
    {
        R.DrawMesh(mesh, material, Matrix4x4.Transpose(world * Mirror));
        MeshDrawCalls++;
        TrianglesDrawn += triangles;
    }

    // Each fountain throws its sparks up a narrow cone on a fixed schedule: a spark's path depends only on its age.
    void Sparks(in View view)
    {
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        // Half the side of a spark, so the quad is 0.22 wide and faces the camera.
        var right = view.Right * 0.11f;
        var up = view.Up * 0.11f;
        for (var f = 0; f < Fountains && f < _fountainAt.Length; f++)
            for (var s = 0; s < SparksPerFountain; s++)
            {
                // Births are 0.025 seconds apart and 56 × 0.025 = 1.4, the full lifetime, so the
                // ages are spread evenly and the fountain has no gaps. At time 0, spark 28 is
                // already 0.7 seconds old.
                var age = (_time + s * 0.025f) % 1.4f;
                // A step of 2.399 radians, about 137 degrees, sends consecutive sparks to well
                // separated sides; adding f turns each fountain's pattern by one radian.
                var angle = (s * 2.399f + f) % MathF.Tau;
                var velocity = new Vector3(MathF.Cos(angle) * 1.2f, 4f, MathF.Sin(angle) * 1.2f);
                // Height is 4 × age - 2.45 × age², which peaks near 1.63 at 0.82 seconds and is
                // still about 0.8 above the start when the spark ends.
                var p = _fountainAt[f] + velocity * age + new Vector3(0, -0.5f * 4.9f * age * age, 0);
                var k = age / 1.4f;
                // Fades from pale yellow to a transparent orange. Halfway, k = 0.5 gives green
                // 175, blue 80 and alpha 127; k stays below 1, so the casts stay in byte range.
                Rlgl.Color4ub(255, (byte)(230 - 110 * k), (byte)(120 - 80 * k), (byte)(255 * (1 - k)));
                // Bottom left, bottom right, top right, top left: counter-clockwise on screen,
                // which backface culling keeps.
                Corner(p - right - up);
                Corner(p + right - up);
                Corner(p + right + up);
                Corner(p - right + up);
            }
        Rlgl.End();
        // The quads are merely queued until this call. It has to come before depth writes return,
        // or the sparks would be drawn with the mask enabled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Batch vertices bypass the matrices that carry Mirror, so z is negated here by hand.
    /// </summary>
    static void Corner(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, -p.Z);

    void Overlay()
    {
        // The 10 pixel borders keep their size while the middle stretches, so one small texture
        // serves both panels.
        var patch = new NPatchInfo { Source = new Rectangle(0, 0, _panel.Width, _panel.Height), Left = 10, Top = 10, Right = 10, Bottom = 10, Layout = NPatchLayout.NinePatch };
        R.DrawTextureNPatch(_panel, patch, new Rectangle(24, 24, 470, 262), Vector2.Zero, 0, new Color(255, 255, 255, 235));
        for (var i = 0; i < 5; i++)
            R.DrawTexturePro(_icons, new Rectangle(i % 2 == 0 ? 0 : 32, 0, 32, 32), new Rectangle(44 + i * 40, 226, 32, 32), Vector2.Zero, 0, i == 4 ? new Color(255, 255, 255, 110) : Color.White);
        var lines = EngineShowcase.Lines;
        for (var i = 0; i < lines.Length; i++)
        {
            Text(_lineCodepoints[i], lines[i].At, lines[i].Size, ToRaylib(lines[i].Color));
        }
        R.BeginScissorMode(900, 0, 380, 720);
        R.DrawTextureNPatch(_panel, patch, new Rectangle(960, 440, 300, 250), Vector2.Zero, 0, Color.White);
        // Scissor areas do not nest: this one replaces the one before, so the panel is clipped to
        // the outer area and the text to the inner, and a single EndScissorMode ends clipping.
        R.BeginScissorMode(976, 456, 268, 218);
        const float top = 460, height = 218, lineHeight = 18 * 1.25f;
        // Moves 0.4 pixels a frame and wraps after 22.5 × 13 + 218 = 510.5 pixels. The text starts
        // at y 678, just below the clip's lower edge at 674, and at the wrap thirteen line heights
        // have risen to y 460.
        _scroll = (_scroll + 24f * Dt) % (lineHeight * 13 + height);
        Text(_scrollCodepoints, new Vector2(980, top + height - _scroll), 18, new Color(236, 240, 250, 255));
        R.EndScissorMode();
    }

    RMesh Upload(EMesh source)
    {
        var v = source.vertices;
        var t = source.triangles;
        var m = new RMesh { VertexCount = v.Length, TriangleCount = t.Length / 3 };
        // The buffers come from raylib's allocator because UnloadMesh frees them with it. Indices
        // are 16 bits wide, so a mesh may have at most 65,536 vertices.
        m.Vertices = (float*)R.MemAlloc((uint)(v.Length * sizeof(Vector3)));
        m.Normals = (float*)R.MemAlloc((uint)(v.Length * sizeof(Vector3)));
        m.TexCoords = (float*)R.MemAlloc((uint)(v.Length * sizeof(Vector2)));
        m.Indices = (ushort*)R.MemAlloc((uint)(t.Length * sizeof(ushort)));
        v.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, v.Length));
        source.normals.AsSpan().CopyTo(new Span<Vector3>(m.Normals, v.Length));
        source.uv.AsSpan().CopyTo(new Span<Vector2>(m.TexCoords, v.Length));
        // The picture is not mirrored, so a front face still winds clockwise on screen, where GL keeps the other.
        var indices = new Span<ushort>(m.Indices, t.Length);
        // Swapping the last two corners reverses a face: 0, 1, 2 becomes 0, 2, 1.
        for (var i = 0; i < t.Length; i += 3)
            (indices[i], indices[i + 1], indices[i + 2]) = ((ushort)t[i], (ushort)t[i + 2], (ushort)t[i + 1]);
        // UploadMesh writes the GL ids into this struct, so it must run before the copies for
        // _meshes and the caller are made.
        R.UploadMesh(ref m, false);
        _meshes.Add(m);
        return m;
    }

    Texture2D Texture(ETexture source, bool mipmaps)
    {
        // The pixels are uploaded during the call, so they are pinned just that long, and the
        // Image borrows managed memory that raylib must not free.
        Texture2D texture;
        fixed (EColor* p = source.Pixels)
            texture = R.LoadTextureFromImage(new Image { Data = p, Width = source.width, Height = source.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        if (mipmaps)
        {
            R.GenTextureMipmaps(ref texture);
            R.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        _textures.Add(texture);
        return texture;
    }

    Material MaterialOf(Shader shader, EColor color, Texture2D texture)
    {
        var m = R.LoadMaterialDefault();
        m.Shader = shader;
        m.Maps[0].Color = ToRaylib(color);
        // Id 0 means no texture was given, and the material then keeps raylib's default white one,
        // which leaves the plain colour.
        if (texture.Id != 0) m.Maps[0].Texture = texture;
        _materials.Add(m);
        return m;
    }

    /// <summary>
    /// Room for each unit once and each walker's two legs: 300 + 14 = 314.
    /// </summary>
    Group GroupOf(RMesh mesh, int triangles, EColor color) => new(mesh, triangles, MaterialOf(_instanced, color, default), _units + 2 * Walkers);

    void Text(int[] codepoints, Vector2 at, float size, Color tint)
    {
        var fonts = _fonts[Array.IndexOf(Sizes, (int)size)];
        var pen = at;
        foreach (var cp in codepoints)
        {
            if (cp == '\n')
            {
                pen = new Vector2(at.X, pen.Y + size * 1.25f);
                continue;
            }
            // If no font has the codepoint, the last one draws whatever its lookup falls back to.
            var font = fonts[^1];
            var glyph = R.GetGlyphIndex(font, cp);
            foreach (var f in fonts)
            {
                var k = R.GetGlyphIndex(f, cp);
                // A font asked for a codepoint it lacks still lists it, with an empty picture.
                if (f.Glyphs[k].Value != cp || (f.Recs[k].Width == 0 && cp != ' ')) continue;
                (font, glyph) = (f, k);
                break;
            }
            R.DrawTextCodepoint(font, cp, pen, size, tint);
            var advance = font.Glyphs[glyph].AdvanceX;
            // Advances are stored at the font's base size, so they are scaled to the drawn size; a
            // glyph with zero advance moves the pen by its picture's width instead.
            pen.X += (advance != 0 ? advance : font.Recs[glyph].Width) * size / font.BaseSize;
        }
    }

    static int[] Codepoints(string text)
    {
        var list = new List<int>();
        // Runes join surrogate pairs, so a character outside the 16-bit range becomes one
        // codepoint. Doing this in the constructor spares the frames the allocation.
        foreach (var rune in text.EnumerateRunes()) list.Add(rune.Value);
        return list.ToArray();
    }

    static Color ToRaylib(EColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The camera's frame, for culling by bounding sphere as the engine culls by box.</summary>
    readonly struct View
    {
        readonly Vector3 _eye, _forward;
        public readonly Vector3 Right, Up;
        readonly float _tanV, _tanH;

        public View(Vector3 eye, Vector3 forward)
        {
            (_eye, _forward) = (eye, forward);
            // For a forward of +Z this gives +X. The forward vector must have unit length and must
            // not be vertical, where the cross product is zero and cannot be normalised.
            Right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            Up = Vector3.Cross(forward, Right);
            // The field of view is the full vertical angle in degrees, so dividing by 360 halves
            // it and converts it to radians at once: 60 degrees gives tan 30°, about 0.577. The
            // width follows from the fixed 1280 × 720 shape.
            _tanV = MathF.Tan(EngineShowcase.FieldOfView * MathF.PI / 360f);
            _tanH = _tanV * 1280f / 720f;
        }

        public bool Sees(Vector3 centre, float radius)
        {
            var d = centre - _eye;
            var z = Vector3.Dot(d, _forward);
            if (z < EngineShowcase.NearClip - radius || z > EngineShowcase.FarClip + radius) return false;
            // The visible half-width grows with depth z. The side planes slant, so the sphere's
            // reach along Right or Up exceeds its radius, which the factor 1.2 allows for: at z =
            // 10, with _tanH 1 and radius 1.2, the limit is 11.44.
            return MathF.Abs(Vector3.Dot(d, Right)) <= z * _tanH + radius * 1.2f && MathF.Abs(Vector3.Dot(d, Up)) <= z * _tanV + radius * 1.2f;
        }
    }

    public void Dispose()
    {
        foreach (var m in _meshes) R.UnloadMesh(m);
        foreach (var t in _textures) R.UnloadTexture(t);
        // Frees just the map arrays. UnloadMaterial would also unload shaders and textures, which
        // are shared between materials and released separately here.
        foreach (var m in _materials) R.MemFree(m.Maps);
        foreach (var f in _fonts.SelectMany(f => f)) R.UnloadFont(f);
        R.UnloadShader(_lit);
        R.UnloadShader(_instanced);
    }
}
