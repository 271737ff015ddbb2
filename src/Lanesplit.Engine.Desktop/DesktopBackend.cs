using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Draws the engine's <see cref="RenderWorld"/> with MonoGame's <see cref="BasicEffect"/>.
/// <para>Frame sequence: the window host calls <c>Engine.Tick()</c> from <c>Game.Update</c>; inside
/// the tick <see cref="Render"/> draws straight into the back buffer (cameras by depth: sky,
/// opaque, transparent; then the overlays), and MonoGame presents that buffer after its (empty)
/// <c>Game.Draw</c>. So the window and the headless host share one frame order, and end-of-frame
/// routines run after the frame is drawn.</para>
/// <para>Coordinates: the engine is left-handed (+Z forward). <see cref="Camera.ViewMatrix"/> flips Z
/// into MonoGame's right-handed view space; that flip keeps the screen winding, so engine front
/// faces (clockwise) stay clockwise and the default counter-clockwise culling applies. World
/// matrices that mirror (negative determinant) cull the other way.</para>
/// </summary>
public sealed class DesktopBackend : IBackend
{
    private const int MaxLightSlots = 3;

    private readonly List<IDesktopOverlay> overlays = new();
    private readonly List<IDesktopOverlay> overlaysToDraw = new();
    private readonly List<Camera> cameraOrder = new(4);
    private readonly List<Light> directional = new(4);
    // Night and rain light the road with many lamps and headlamps at once (8 grew mid-ride).
    private readonly List<Light> local = new(64);
    // Sized for a busy road (a riding frame at quality 2 passed 64 transparent pieces and grew it).
    private readonly List<Transparent> transparents = new(256);
    private readonly List<Opaque> opaques = new(1024);
    private readonly Light?[] chosen = new Light?[MaxLightSlots];
    private readonly float[] chosenStrength = new float[MaxLightSlots];
    private readonly string fontPath;
    private readonly string boldFontPath;
    private readonly Material defaultMaterial = new(Color.White, "Default");
    private readonly DrawCounter counter = new();

    private GraphicsDevice? device;
    private BasicEffect? effect;
    private SpriteBatch? spriteBatch;
    private XTexture? white;
    private DesktopDrawContext? context;
    private ParticleRenderer? particles;
    private BoundingFrustum? frustum;
    // Sky, ground shadows, projectors, screen effects, render textures and lens flares.
    private SkyRenderer? sky;
    private ShadowRenderer? shadows;
    private ProjectorRenderer? projectors;
    private PostEffectRenderer? postEffects;
    private LensFlareRenderer? flares;
    private RenderTargets? targets;
    private RasterizerState cullBack = RasterizerState.CullCounterClockwise;
    private RasterizerState cullFront = RasterizerState.CullClockwise;
    private bool frameDrawn;
    private string? pendingScreenshot;
    private int overlayErrors;

    /// <param name="fontFolder">Folder holding DejaVuSans.ttf and DejaVuSans-Bold.ttf
    /// (default: content/fonts beside the executable).</param>
    public DesktopBackend(string? fontFolder = null)
    {
        var folder = fontFolder ?? Path.Combine(AppContext.BaseDirectory, "content", "fonts");
        fontPath = Path.Combine(folder, "DejaVuSans.ttf");
        boldFontPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
    }

    public string Name => "desktop";
    public bool IsHeadless => false;
    public int ScreenWidth => device?.PresentationParameters.BackBufferWidth ?? 1280;
    public int ScreenHeight => device?.PresentationParameters.BackBufferHeight ?? 720;

    public GraphicsDevice? Device => device;
    internal GpuCache? Cache { get; private set; }
    public FontSystem? Fonts { get; private set; }
    public FontSystem? BoldFonts { get; private set; }
    /// <summary>Frames drawn so far.</summary>
    public int FramesRendered { get; private set; }
    /// <summary>Meshes drawn and culled in the last frame (for debug panels).</summary>
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }
    /// <summary>Of those, renderers left out as wholly hidden by the fog.</summary>
    public int FogCulled { get; private set; }
    /// <summary>Indices of hidden cells drawn rather than split a range in two: a draw call costs
    /// more than a few hundred triangles.</summary>
    private const int CellGapDrawnThrough = 3 * 256;
    private float cellFogCull;
    private System.Numerics.Vector3 cellCamPos;
    private System.Numerics.Vector3 cellCamForward;
    /// <summary>The depth past which cells leave out their detail (infinity: never).</summary>
    private float cellDetailTo = float.PositiveInfinity;

    /// <summary>How thick the fog is where cells stop drawing their detail (see <see cref="MeshCell"/>):
    /// half way from the fog's start to its end, where it has taken half of every colour.</summary>
    internal const float DetailFog = 0.5f;
    /// <summary>Everything the device drew in the last frame: draw calls, triangles, texture binds.</summary>
    public DrawCounts LastFrameDraws => counter.LastFrame;
    /// <summary>What one pass of the last frame drew.</summary>
    public DrawCounts LastFramePass(DrawPass pass) => counter.LastFramePass(pass);
    /// <summary>True between drawing a frame and presenting it.</summary>
    public bool FrameDrawn => frameDrawn;

    /// <summary>Binds the backend to the window's device (the window host calls it once the Game
    /// has initialised). Before that <see cref="Render"/> draws nothing.</summary>
    public void Attach(GraphicsDevice graphicsDevice)
    {
        device = graphicsDevice;
        Cache = new GpuCache(graphicsDevice);
        effect = new BasicEffect(graphicsDevice) { VertexColorEnabled = true, LightingEnabled = true, PreferPerPixelLighting = false };
        spriteBatch = new SpriteBatch(graphicsDevice);
        white = new XTexture(graphicsDevice, 1, 1);
        white.SetData([XColor.White]);
        frustum = new BoundingFrustum(XMatrix.Identity);
        particles = new ParticleRenderer(graphicsDevice, Cache);
        sky = new SkyRenderer(graphicsDevice);
        shadows = new ShadowRenderer(graphicsDevice);
        projectors = new ProjectorRenderer(graphicsDevice);
        postEffects = new PostEffectRenderer(graphicsDevice);
        flares = new LensFlareRenderer(graphicsDevice);
        targets = new RenderTargets(graphicsDevice);
        Cache.Targets = targets;
        Fonts = LoadFonts(fontPath, null, UiFont.Regular);
        BoldFonts = LoadFonts(boldFontPath, Fonts, UiFont.Bold);
        context = new DesktopDrawContext(this, graphicsDevice, spriteBatch, Fonts, BoldFonts, white);
    }

    /// <summary>GL objects of each kind disposed at once in each of the first <see cref="WarmedFrames"/> frames.</summary>
    internal const int WarmedDeletions = 32, WarmedFrames = 2;

    /// <summary>
    /// MonoGame queues each GL object disposed for deletion, in lists that grow to the most queued
    /// at once and take turns frame by frame: the GPU cache's first eviction (some 15 s into a ride, a
    /// texture of the menu's) grew one then (56 B). A few textures and buffers made and disposed
    /// together in each of the first two frames grow both.
    /// </summary>
    private static void WarmDeletions(GraphicsDevice gd)
    {
        var textures = new XTexture[WarmedDeletions];
        var buffers = new VertexBuffer[WarmedDeletions];
        var one = new VertexPosition[1];
        for (int i = 0; i < WarmedDeletions; i++)
        {
            textures[i] = new XTexture(gd, 1, 1);
            buffers[i] = new VertexBuffer(gd, VertexPosition.VertexDeclaration, 1, BufferUsage.WriteOnly);
            buffers[i].SetData(one);
        }
        for (int i = 0; i < WarmedDeletions; i++)
        {
            textures[i].Dispose();
            buffers[i].Dispose();
        }
    }

    /// <summary>
    /// The side of a font's glyph page. A riding frame's interface fills about a tenth of a
    /// 1024-pixel page, which the GPU holds whole (4 MB a font), so the pages are a quarter of that;
    /// a font that fills its page gets another. Glyphs are at most <see cref="Label.MaxGlyphPixels"/>
    /// high, so the largest still fits an empty page.
    /// </summary>
    internal const int GlyphPageSize = 512;

    private static FontSystem NewFontSystem(SharedFontSource? shared = null)
        => new(new FontSystemSettings { TextureWidth = GlyphPageSize, TextureHeight = GlyphPageSize, FontLoader = shared });

    /// <summary>The glyphs of the font file at <paramref name="path"/>: drawn from the interface's
    /// face when it read that same file (one parsed copy of it in the process), else from the file.</summary>
    private static FontSystem LoadFonts(string path, FontSystem? fallback, UiFont face)
    {
        if (face.Path is { } read && SamePath(read, path) && SharedFontSource.For(face) is { } shared)
        {
            var fs = NewFontSystem(shared);
            fs.AddFont([]);   // the loader gives the shared face whatever it is handed
            return fs;
        }
        try
        {
            var fs = NewFontSystem();
            fs.AddFont(File.ReadAllBytes(path));
            return fs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (fallback is not null) return fallback;
            Log.Error($"Font '{path}' could not be read ({e.Message}); text will not be drawn");
            return NewFontSystem();
        }
    }

    private static bool SamePath(string a, string b)
    {
        try { return string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    // ---- overlays ----

    public void AddOverlay(IDesktopOverlay overlay)
    {
        if (overlays.Contains(overlay)) return;
        overlays.Add(overlay);
        SortOverlays();
    }

    public void RemoveOverlay(IDesktopOverlay overlay) => overlays.Remove(overlay);

    /// <summary>Call after an overlay's <see cref="IDesktopOverlay.Order"/> changed.</summary>
    public void SortOverlays()
    {
        // Insertion sort: stable and allocation-free.
        for (int i = 1; i < overlays.Count; i++)
        {
            var o = overlays[i];
            int j = i - 1;
            while (j >= 0 && overlays[j].Order > o.Order) { overlays[j + 1] = overlays[j]; j--; }
            overlays[j + 1] = o;
        }
    }

    public IReadOnlyList<IDesktopOverlay> Overlays => overlays;

    // ---- the frame ----

    public void Render(Engine engine)
    {
        var gd = device;
        if (gd is null || effect is null || Cache is null) return;
        if (FramesRendered < WarmedFrames) WarmDeletions(gd);
        var world = RenderWorld.Current;
        Cache.BeginFrame();
        targets!.BeginFrame();
        counter.BeginFrame(gd);
        DrawCalls = 0;
        Culled = 0;
        FogCulled = 0;

        var full = new Viewport(0, 0, ScreenWidth, ScreenHeight);
        gd.Viewport = full;
        gd.SetRenderTarget(null);
        if (!PassSkips.Skips(DrawPass.Overlays)) PrepareOverlays(engine);

        if (world is null || world.Cameras.Count == 0)
        {
            gd.Clear(XColor.Black);
        }
        else
        {
            CollectLights(world);
            CameraPlan.Order(world.Cameras, cameraOrder);
            for (int i = 0; i < cameraOrder.Count; i++)
            {
                try { RenderCamera(gd, world, cameraOrder[i]); }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    engine.ReportException(e, null, $"render camera '{cameraOrder[i].Name}'");
                }
            }
        }

        gd.SetRenderTarget(null);
        gd.Viewport = full;
        if (!PassSkips.Skips(DrawPass.Overlays)) DrawOverlays(engine);
        if (FramesRendered == 0) flares!.Warm(spriteBatch!);
        counter.Mark(gd, DrawPass.Overlays);
        counter.EndFrame();
        FramesRendered++;
        frameDrawn = true;
        if (pendingScreenshot is { } path)
        {
            pendingScreenshot = null;
            Capture(path);
        }
    }

    /// <summary>The window host calls this once MonoGame presented the frame.</summary>
    public void FramePresented() => frameDrawn = false;

    private void CollectLights(RenderWorld world)
    {
        directional.Clear();
        local.Clear();
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional) directional.Add(l);
            else local.Add(l);
        }
        // Strongest directional lights take the slots first.
        for (int i = 1; i < directional.Count; i++)
        {
            var l = directional[i];
            int j = i - 1;
            while (j >= 0 && directional[j].Intensity < l.Intensity) { directional[j + 1] = directional[j]; j--; }
            directional[j + 1] = l;
        }
    }

    /// <summary>Draws one camera where it draws (the screen or its render texture). With screen effects
    /// on, or with the scene drawn below the window's size (<see cref="CameraPlan.RenderScale"/>),
    /// the scene goes into a picture of its own first, and the effects (or a stretch) put it in place.</summary>
    private void RenderCamera(GraphicsDevice gd, RenderWorld world, Camera cam)
    {
        var plan = CameraPlan.For(cam);
        var target = cam.TargetTexture is { } rt ? targets!.Get(rt) : null;
        var r = cam.PixelRect;
        var vp = new Viewport((int)r.X, (int)r.Y, Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
        if (plan.PostEffects || plan.Scaled)
        {
            var (w, h) = plan.Scaled ? plan.ScaledSize(vp.Width, vp.Height) : (vp.Width, vp.Height);
            var scene = targets!.Scratch("scene", w, h, depth: true);
            gd.SetRenderTarget(scene);
            DrawCamera(gd, world, cam, plan, new Viewport(0, 0, w, h));
            if (plan.PostEffects) postEffects!.Apply(gd, cam, scene, target, vp, FramesRendered);
            else Stretch(gd, scene, target, vp);
            counter.Mark(gd, DrawPass.Screen);
        }
        else
        {
            gd.SetRenderTarget(target);
            DrawCamera(gd, world, cam, plan, vp);
        }
        if (target is null && !PassSkips.Skips(DrawPass.LensFlares))
        {
            flares!.Draw(spriteBatch!, cam, Cache!);
            counter.Mark(gd, DrawPass.LensFlares);
        }
        cam.TargetTexture?.MarkDrawn();
    }

    /// <summary>Puts a picture drawn at a smaller size over the camera's rectangle, filtered.</summary>
    private void Stretch(GraphicsDevice gd, RenderTarget2D scene, RenderTarget2D? dest, Viewport vp)
    {
        gd.SetRenderTarget(dest);
        gd.Viewport = vp;
        var batch = spriteBatch!;
        batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        batch.Draw(scene, new Microsoft.Xna.Framework.Rectangle(0, 0, vp.Width, vp.Height), XColor.White);
        batch.End();
    }

    private void DrawCamera(GraphicsDevice gd, RenderWorld world, Camera cam, in CameraPlan plan, Viewport vp)
    {
        gd.Viewport = vp;

        var view = Conversions.ToXna(cam.ViewMatrix);
        var proj = Conversions.ToXna(cam.ProjectionTo(plan.FarClip));

        // Depth is cleared with the stencil: the two share one buffer, and clearing one of them alone
        // makes the software renderer read and rewrite every pixel of it, where a whole clear is a
        // plain fill. The stencil is then clear for the ground shadows too.
        bool drawSky = false;
        bool stencilClear = cam.ClearFlags != CameraClearFlags.Nothing;
        const ClearOptions depthAndStencil = ClearOptions.DepthBuffer | ClearOptions.Stencil;
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Sky:
                // The sky's first look is opaque and fills every pixel the scene leaves empty, so
                // the colour needs no clear of its own then.
                drawSky = RenderSettings.SkyEnabled;
                gd.Clear(drawSky ? depthAndStencil : depthAndStencil | ClearOptions.Target, Conversions.ToXna(RenderSettings.SkyHorizon), 1f, 0);
                break;
            case CameraClearFlags.SolidColor:
                gd.Clear(depthAndStencil | ClearOptions.Target, Conversions.ToXna(cam.ClearColor), 1f, 0);
                break;
            case CameraClearFlags.DepthOnly:
                gd.Clear(depthAndStencil, XColor.Black, 1f, 0);
                break;
        }

        var fx = effect!;
        fx.View = view;
        fx.Projection = proj;
        fx.AmbientLightColor = Conversions.Rgb(RenderSettings.Ambient);
        fx.SpecularColor = XVector3.Zero;
        fx.SpecularPower = 16f;
        fx.FogEnabled = plan.FogEnabled;
        if (plan.FogEnabled)
        {
            fx.FogStart = plan.FogStart;
            fx.FogEnd = plan.FogEnd;
            fx.FogColor = Conversions.Rgb(plan.FogColor);
        }
        frustum!.Matrix = view * proj;

        gd.BlendState = BlendState.Opaque;
        gd.DepthStencilState = DepthStencilState.Default;
        gd.SamplerStates[0] = SamplerState.LinearWrap;

        var camPos = cam.Transform.Position;
        int mask = cam.CullingMask;
        // Past the fog's end everything is drawn in the fog's colour; a renderer wholly that far
        // away is left out when the sky behind it has that colour too (so nothing of it would show).
        float fogCull = FogHidesFrom(cam, plan);
        // A mesh split into cells tests them against the same view and fog.
        cellFogCull = fogCull;
        cellCamPos = camPos;
        cellCamForward = cam.Transform.Forward;
        cellDetailTo = DetailDepth(cam, plan);
        transparents.Clear();
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || mr.Mesh is null) continue;
            var go = mr.GameObject;
            if ((mask & (1 << go.Layer)) == 0) continue;
            var gpu = Cache!.Get(mr.Mesh);
            if (gpu is null) continue;
            var m = mr.Transform.LocalToWorldMatrix;
            if (FrustumCull.IsOutside(frustum, m, gpu.Centre, gpu.Extents)) { Culled++; continue; }
            if (fogCull > 0f && FrustumCull.NearestDistance(m, gpu.Centre, gpu.Extents, camPos) > fogCull) { Culled++; FogCulled++; continue; }
            var centre = System.Numerics.Vector3.Transform(gpu.Centre, m);

            int subs = mr.Mesh.SubMeshCount;
            float distSq = System.Numerics.Vector3.DistanceSquared(centre, camPos);
            bool opaqueAdded = false;
            for (int s = 0; s < subs; s++)
            {
                var mat = mr.MaterialForSubMesh(s) ?? defaultMaterial;
                if (mat.DrawsNothing) continue;
                if (mat.IsTransparent) transparents.Add(new Transparent(mr, s, distSq));
                else if (!opaqueAdded)
                {
                    opaques.Add(new Opaque(mr, gpu, distSq, opaques.Count));
                    opaqueAdded = true;
                }
            }
        }

        // Near to far: what is drawn first hides what lies behind it, and the software renderer
        // skips shading the blocks the depth test rejects whole.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(opaques).Sort(NearFirst);
        int drawnOpaques = PassSkips.Skips(DrawPass.Opaque) ? 0 : opaques.Count;
        for (int i = 0; i < drawnOpaques; i++)
        {
            var (mr, gpu, _, _) = opaques[i];
            var m = mr.Transform.LocalToWorldMatrix;
            SetLights(fx, System.Numerics.Vector3.Transform(gpu.Centre, m), mr.GameObject.Layer);
            int subs = mr.Mesh!.SubMeshCount;
            for (int s = 0; s < subs; s++)
            {
                var mat = mr.MaterialForSubMesh(s) ?? defaultMaterial;
                if (!mat.IsTransparent && !mat.DrawsNothing) DrawSubMesh(gd, fx, mr, gpu, s, mat, m);
            }
        }
        opaques.Clear();

        counter.Mark(gd, DrawPass.Opaque);
        // The sky goes behind the opaque scene, only where the scene left the depth buffer clear, so
        // no pixel is shaded twice; what follows (shadows, projectors, transparents) blends over it
        // as before.
        if (drawSky && !PassSkips.Skips(DrawPass.Sky))
        {
            sky!.Draw(gd, cam, Cache!, vp);
            counter.Mark(gd, DrawPass.Sky);
        }
        if (!PassSkips.Skips(DrawPass.Shadows)) shadows!.Draw(gd, world, cam, plan, view, proj, Cache!, stencilClear);
        counter.Mark(gd, DrawPass.Shadows);
        if (!PassSkips.Skips(DrawPass.Projectors)) projectors!.Draw(gd, cam, plan, view, proj, Cache!, white!);
        counter.Mark(gd, DrawPass.Projectors);

        if (transparents.Count > 0 && !PassSkips.Skips(DrawPass.Transparent))
        {
            SortTransparents();
            gd.BlendState = BlendState.NonPremultiplied;
            gd.DepthStencilState = DepthStencilState.DepthRead;
            for (int i = 0; i < transparents.Count; i++)
            {
                var t = transparents[i];
                var gpu = Cache!.Get(t.Renderer.Mesh!);
                if (gpu is null) continue;
                var m = t.Renderer.Transform.LocalToWorldMatrix;
                SetLights(fx, System.Numerics.Vector3.Transform(gpu.Centre, m), t.Renderer.GameObject.Layer);
                DrawSubMesh(gd, fx, t.Renderer, gpu, t.SubMesh, t.Renderer.MaterialForSubMesh(t.SubMesh) ?? defaultMaterial, m);
            }
            gd.BlendState = BlendState.Opaque;
            gd.DepthStencilState = DepthStencilState.Default;
        }
        counter.Mark(gd, DrawPass.Transparent);

        // Particles: alpha-blended over everything the camera drew.
        if (particles is not null && !PassSkips.Skips(DrawPass.Particles))
        {
            particles.Draw(cam, view, proj, frustum);
            DrawCalls += particles.DrawCalls;
            Culled += particles.Culled;
        }
        counter.Mark(gd, DrawPass.Particles);
    }

    /// <summary>The depth in view past which the fog is at least <see cref="DetailFog"/> thick, where a
    /// mesh's cells leave out their detail; infinity without fog or for an orthographic camera.</summary>
    internal static float DetailDepth(Camera cam, in CameraPlan plan)
        => plan.FogEnabled && !cam.Orthographic && plan.FogEnd > plan.FogStart
            ? plan.FogStart + DetailFog * (plan.FogEnd - plan.FogStart)
            : float.PositiveInfinity;

    /// <summary>Largest difference (0..1 per channel) between the fog and the sky's horizon colour at
    /// which a wholly fogged object cannot be told from the sky behind it.</summary>
    private const float FogMatchesSky = 2f / 255f;

    /// <summary>The distance past which the fog hides a renderer whole: the fog's end when the fog ends
    /// before the far clip and the sky (or the clear colour) around the horizon is the fog's colour;
    /// 0 when nothing is left out.</summary>
    private static float FogHidesFrom(Camera cam, in CameraPlan plan)
    {
        if (!plan.FogEnabled || plan.FogEnd <= 0f || plan.FogEnd >= plan.FarClip || cam.Orthographic) return 0f;
        if (cam.ClearFlags == CameraClearFlags.DepthOnly) return 0f;
        RenderSettings.GetSkyColors(out var top, out var horizon, out var bottom);
        var f = plan.FogColor;
        bool Same(Color c) => MathF.Abs(c.R - f.R) <= FogMatchesSky && MathF.Abs(c.G - f.G) <= FogMatchesSky && MathF.Abs(c.B - f.B) <= FogMatchesSky;
        // The sky's gradient runs from its bottom through the horizon to its top: all three must be
        // the fog's colour, as must the clear colour where the sky is off.
        var sky = SkyState.Current;
        bool gradient = (!sky.DrawsA || sky.A.Panorama is null) && (!sky.DrawsB || sky.B.Panorama is null);
        bool skyHidden = cam.ClearFlags == CameraClearFlags.SolidColor ? Same(cam.ClearColor)
            : RenderSettings.SkyEnabled ? gradient && Same(top) && Same(horizon) && Same(bottom) : Same(RenderSettings.SkyHorizon);
        return skyHidden ? plan.FogEnd : 0f;
    }

    private void DrawSubMesh(GraphicsDevice gd, BasicEffect fx, MeshRenderer mr, GpuMesh gpu, int subMesh, Material mat, in System.Numerics.Matrix4x4 world)
    {
        var range = mr.Mesh!.GetSubMesh(subMesh);
        int count = Math.Min(range.IndexCount, gpu.IndexCount - range.IndexStart) / 3;
        if (count <= 0) return;

        fx.World = Conversions.ToXna(world);
        var c = mat.Color;
        if (mr.LightmapIndex >= 0) c *= LightmapSettings.BakedColor(mr);
        fx.DiffuseColor = new XVector3(c.R, c.G, c.B);
        fx.Alpha = Math.Clamp(c.A, 0f, 1f);
        fx.EmissiveColor = Conversions.Rgb(mat.EmissionColor);
        fx.LightingEnabled = !mat.Unlit;
        var tex = mat.Texture is { } t ? Cache!.Get(t) : null;
        fx.TextureEnabled = tex is not null;
        fx.Texture = tex;
        if (mat.Texture is { } et)
            gd.SamplerStates[0] = et.FilterMode == FilterMode.Point
                ? (et.WrapMode == TextureWrapMode.Clamp ? SamplerState.PointClamp : SamplerState.PointWrap)
                : (et.WrapMode == TextureWrapMode.Clamp ? SamplerState.LinearClamp : SamplerState.LinearWrap);

        gd.RasterizerState = world.GetDeterminant() < 0f ? cullFront : cullBack;
        // A material that moves or tiles its texture draws the mesh's copy with its coordinates laid in.
        gd.SetVertexBuffer(tex is not null ? Cache!.GetTiled(mr.Mesh!, gpu, mat) ?? gpu.Vertices : gpu.Vertices);
        gd.Indices = gpu.Indices;
        var cells = mr.Mesh!.Cells;
        if (cells.Length == 0 || gpu.Version != mr.Mesh.Version)
        {
            DrawRange(gd, fx, range.IndexStart, count * 3);
            return;
        }
        // Only the cells that can show, neighbours in index order drawn as one range; the detail of
        // the cells nearer than the thick fog likewise, from the detail that follows the other triangles.
        var run = new CellRun(-1, 0);
        var detailRun = new CellRun(-1, 0);
        for (int i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (FrustumCull.IsOutside(frustum!, world, cell.Bounds.Center, cell.Bounds.Extents)) continue;
            if (cellFogCull > 0f && FrustumCull.NearestDistance(world, cell.Bounds.Center, cell.Bounds.Extents, cellCamPos) > cellFogCull) continue;
            if (cell.IndexCount > 0) Extend(gd, fx, ref run, cell.IndexStart, cell.IndexCount, gpu.IndexCount);
            if (cell.DetailCount > 0
                && (float.IsPositiveInfinity(cellDetailTo) || FrustumCull.NearestDepth(world, cell.Bounds.Center, cell.Bounds.Extents, cellCamPos, cellCamForward) <= cellDetailTo))
                Extend(gd, fx, ref detailRun, cell.DetailStart, cell.DetailCount, gpu.IndexCount);
        }
        if (run.Start >= 0) DrawRange(gd, fx, run.Start, run.End - run.Start);
        if (detailRun.Start >= 0) DrawRange(gd, fx, detailRun.Start, detailRun.End - detailRun.Start);
    }

    /// <summary>A range of indices being gathered from neighbouring cells.</summary>
    private record struct CellRun(int Start, int End);

    /// <summary>Adds a cell's range to a run, drawing the run first when the gap to it is too wide.</summary>
    private void Extend(GraphicsDevice gd, BasicEffect fx, ref CellRun run, int start, int count, int indexCount)
    {
        if (run.Start >= 0 && start - run.End > CellGapDrawnThrough)
        {
            DrawRange(gd, fx, run.Start, run.End - run.Start);
            run.Start = -1;
        }
        if (run.Start < 0) run.Start = start;
        run.End = Math.Min(start + count, indexCount);
    }

    private void DrawRange(GraphicsDevice gd, BasicEffect fx, int indexStart, int indexCount)
    {
        int triangles = indexCount / 3;
        if (triangles <= 0) return;
        foreach (var pass in fx.CurrentTechnique.Passes)
        {
            pass.Apply();
            gd.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, indexStart, triangles);
        }
        DrawCalls++;
    }

    /// <summary>Fills the three light slots for an object at <paramref name="at"/>: directional lights
    /// first, then the point and spot lights that reach it most, as lights from their direction.</summary>
    private void SetLights(BasicEffect fx, System.Numerics.Vector3 at, int layer)
    {
        int bit = 1 << layer;
        int used = 0;
        for (int i = 0; i < directional.Count && used < MaxLightSlots; i++)
        {
            var l = directional[i];
            if ((l.CullingMask & bit) == 0) continue;
            chosen[used] = l;
            chosenStrength[used] = l.Intensity;
            used++;
        }
        int firstLocal = used;
        for (int i = 0; i < local.Count; i++)
        {
            var l = local[i];
            if ((l.CullingMask & bit) == 0) continue;
            float s = l.StrengthAt(at);
            if (s <= 0.01f) continue;
            if (used < MaxLightSlots) { chosen[used] = l; chosenStrength[used] = s; used++; continue; }
            // Replace the weakest local light if this one is stronger.
            int weakest = -1;
            for (int k = firstLocal; k < used; k++)
                if (weakest < 0 || chosenStrength[k] < chosenStrength[weakest]) weakest = k;
            if (weakest >= 0 && s > chosenStrength[weakest]) { chosen[weakest] = l; chosenStrength[weakest] = s; }
        }
        SetSlot(fx.DirectionalLight0, 0, used, at);
        SetSlot(fx.DirectionalLight1, 1, used, at);
        SetSlot(fx.DirectionalLight2, 2, used, at);
    }

    private void SetSlot(DirectionalLight slot, int index, int used, System.Numerics.Vector3 at)
    {
        if (index >= used || chosen[index] is not { } l)
        {
            slot.Enabled = false;
            return;
        }
        System.Numerics.Vector3 dir;
        if (l.Type == LightType.Directional) dir = l.Direction;
        else
        {
            dir = at - l.Transform.Position;
            float len = dir.Length();
            dir = len > 1e-5f ? dir / len : -System.Numerics.Vector3.UnitY;
        }
        slot.Enabled = true;
        slot.Direction = Conversions.ToXna(dir);
        slot.DiffuseColor = Conversions.Rgb(l.Color * chosenStrength[index]);
        slot.SpecularColor = XVector3.Zero;
    }

    private void SortTransparents()
    {
        // Far to near; higher sorting order later. Insertion sort keeps this allocation-free.
        for (int i = 1; i < transparents.Count; i++)
        {
            var t = transparents[i];
            int j = i - 1;
            while (j >= 0 && Before(t, transparents[j])) { transparents[j + 1] = transparents[j]; j--; }
            transparents[j + 1] = t;
        }
    }

    private static bool Before(in Transparent a, in Transparent b)
    {
        if (a.Renderer.SortingOrder != b.Renderer.SortingOrder) return a.Renderer.SortingOrder < b.Renderer.SortingOrder;
        return a.DistanceSq > b.DistanceSq;
    }

    private readonly record struct Transparent(MeshRenderer Renderer, int SubMesh, float DistanceSq);

    /// <summary>A renderer with opaque parts, its mesh, its distance and its place in the world's order.</summary>
    private readonly record struct Opaque(MeshRenderer Renderer, GpuMesh Gpu, float DistanceSq, int Order);

    /// <summary>Nearest first; equal distances keep the world's order, so the draw order is repeatable
    /// (a cached delegate: sorting with it allocates nothing).</summary>
    private static readonly Comparison<Opaque> NearFirst = static (a, b) =>
    {
        int c = a.DistanceSq.CompareTo(b.DistanceSq);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private void PrepareOverlays(Engine engine)
    {
        if (overlays.Count == 0 || context is null) return;
        context.ScreenWidth = ScreenWidth;
        context.ScreenHeight = ScreenHeight;
        context.Engine = engine;
        for (int i = 0; i < overlays.Count; i++)
        {
            try { overlays[i].Prepare(context); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                engine.ReportException(e, null, $"overlay {overlays[i].GetType().Name} prepare");
            }
        }
    }

    private void DrawOverlays(Engine engine)
    {
        if (overlays.Count == 0 || context is null) return;
        context.ScreenWidth = ScreenWidth;
        context.ScreenHeight = ScreenHeight;
        context.Engine = engine;
        // Overlays may add or remove overlays while drawing: draw from a copy.
        overlaysToDraw.Clear();
        overlaysToDraw.AddRange(overlays);
        for (int i = 0; i < overlaysToDraw.Count; i++)
        {
            try { overlaysToDraw[i].Draw(context); }
            catch (Exception e)
            {
                if (overlayErrors++ < 20) engine.ReportException(e, null, $"overlay {overlaysToDraw[i].GetType().Name}");
                // A Begin without End would break every later overlay.
                try { spriteBatch!.End(); } catch (InvalidOperationException) { }
            }
        }
    }

    // ---- screenshots ----

    /// <summary>Saves the frame drawn last (before it is presented) as PNG. Called before a frame was
    /// drawn, it saves the next one. False when there is no device or the file cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        if (device is null) return false;
        if (!frameDrawn)
        {
            pendingScreenshot = path;
            return true;
        }
        return Capture(path);
    }

    private bool Capture(string path)
    {
        try
        {
            int w = ScreenWidth, h = ScreenHeight;
            var data = new byte[w * h * 4];
            device!.GetBackBufferData(data);
            for (int i = 3; i < data.Length; i += 4) data[i] = 255;
            var png = Png.Encode(w, h, data);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            Log.Info($"Screenshot saved to {path} ({w}x{h})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Screenshot '{path}' failed: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        Cache?.Dispose();
        particles?.Dispose();
        particles = null;
        effect?.Dispose();
        sky?.Dispose();
        shadows?.Dispose();
        projectors?.Dispose();
        postEffects?.Dispose();
        flares?.Dispose();
        targets?.Dispose();
        spriteBatch?.Dispose();
        white?.Dispose();
        Fonts?.Dispose();
        if (!ReferenceEquals(BoldFonts, Fonts)) BoldFonts?.Dispose();
        Cache = null;
        effect = null;
        device = null;
        foreach (var o in overlays) (o as IDisposable)?.Dispose();
        overlays.Clear();
    }
}
