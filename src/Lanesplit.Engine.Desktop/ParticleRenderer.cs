/*
 * Draw runs the whole path for one camera. CameraVelocity estimates the camera's motion, Collect
 * fills the visible list with systems that pass the layer and frustum tests, and SortByBatch
 * brings equal materials and textures together. Append then turns particles into quads in the
 * scratch array, and Flush uploads and draws them when the batch changes, the array is full or the
 * list ends. The counters written and pending tie Append to Flush, so a batch must be flushed
 * before the effect is set up for the next one. The motion table outlives a frame, while the
 * visible list is rebuilt by each Collect.
 */
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using NVector3 = System.Numerics.Vector3;
using ETexture = Lanesplit.Engine.Texture2D;
using ETime = Lanesplit.Engine.Time;

namespace Lanesplit.Engine.Desktop;

/// <summary>
/// Draws the particle systems a camera sees, after its opaque and transparent meshes: each particle
/// a camera-facing quad (or a streak stretched along its motion relative to the camera) built on the
/// CPU into one dynamic vertex buffer, drawn unlit, alpha-blended, depth-tested without writing
/// depth, and fogged like the scene. Systems are culled by their particles' box and drawn in batches
/// of one material and texture. Steady frames allocate nothing.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    /// <summary>
    /// Sizes the scratch array, the vertex buffer and the index buffer together. 8192 quads use
    /// 32768 vertices, so the highest index is 32767; above 16384 quads the 16-bit indices would
    /// wrap.
    /// </summary>
    private const int QuadsPerBatch = 8192;
    /// <summary>A camera faster than this (m/s) between two frames jumped (respawn, origin shift):
    /// it keeps the velocity it had.</summary>
    private const float MaxCameraSpeed = 250f;

    private readonly GraphicsDevice device;
    private readonly GpuCache cache;
    private readonly BasicEffect effect;
    private readonly DynamicVertexBuffer vertices;
    private readonly IndexBuffer indices;
    private readonly VertexPositionColorTexture[] scratch = new VertexPositionColorTexture[QuadsPerBatch * 4];
    private readonly List<ParticleSystemRenderer> visible = new(32);
    private readonly Dictionary<Camera, CameraMotion> motion = new(4, ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Quads placed in the vertex buffer since it was last discarded. Draw does not reset it, so a
    /// second camera appends behind the first one's quads.
    /// </summary>
    private int written;
    /// <summary>
    /// Quads waiting in the scratch array, not yet uploaded; stays within 0 to QuadsPerBatch.
    /// </summary>
    private int pending;

    public ParticleRenderer(GraphicsDevice device, GpuCache cache)
    {
        this.device = device;
        this.cache = cache;
        effect = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, LightingEnabled = false, World = XMatrix.Identity };
        vertices = new DynamicVertexBuffer(device, VertexPositionColorTexture.VertexDeclaration, scratch.Length, BufferUsage.WriteOnly);
        var quadIndices = new ushort[QuadsPerBatch * 6];
        for (int q = 0; q < QuadsPerBatch; q++)
        {
            // Two triangles share the diagonal from corner v to v + 2. Quad 1 has v = 4 and i = 6,
            // giving indices 4, 5, 6 and 4, 6, 7. Append must write its corners in the matching
            // order around the quad.
            int v = q * 4, i = q * 6;
            quadIndices[i] = (ushort)v;
            quadIndices[i + 1] = (ushort)(v + 1);
            quadIndices[i + 2] = (ushort)(v + 2);
            quadIndices[i + 3] = (ushort)v;
            quadIndices[i + 4] = (ushort)(v + 2);
            quadIndices[i + 5] = (ushort)(v + 3);
        }
        indices = new IndexBuffer(device, IndexElementSize.SixteenBits, quadIndices.Length, BufferUsage.WriteOnly);
        indices.SetData(quadIndices);
    }

    /// <summary>Draw calls and culled systems of the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Draws what <paramref name="cam"/> sees of every particle system; the caller has set
    /// the camera's viewport and drawn its meshes.</summary>
    public void Draw(Camera cam, in XMatrix view, in XMatrix proj, BoundingFrustum frustum)
    {
        DrawCalls = 0;
        Culled = 0;
        var world = RenderWorld.Current;
        if (world is null) return;
        // Sampled before the early return for an empty list, because a frame without a sample
        // would make the next one see a gap and report zero velocity.
        var camVelocity = CameraVelocity(cam);
        Collect(world, cam, camVelocity, frustum);
        if (visible.Count == 0) return;
        SortByBatch();

        var fx = effect;
        fx.View = view;
        fx.Projection = proj;
        fx.EmissiveColor = XVector3.Zero;
        fx.FogEnabled = RenderSettings.FogEnabled;
        if (RenderSettings.FogEnabled)
        {
            RenderSettings.GetLinearFogRange(out float fs, out float fe);
            fx.FogStart = fs;
            fx.FogEnd = fe;
            fx.FogColor = Conversions.Rgb(RenderSettings.FogColor);
        }
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.DepthRead;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.SetVertexBuffer(vertices);
        device.Indices = indices;

        var ct = cam.Transform;
        var camPos = ct.Position;
        var camRight = ct.Right;
        var camUp = ct.Up;
        pending = 0;
        Material? batchMaterial = null;
        ETexture? batchTexture = null;
        for (int i = 0; i < visible.Count; i++)
        {
            var r = visible[i];
            var mat = r.SharedMaterial;
            var tex = TextureOf(r);
            // The i == 0 test makes the first system set up the effect whatever its material is,
            // since batchMaterial starts as null and a system may have no material.
            if (i == 0 || !ReferenceEquals(mat, batchMaterial) || !ReferenceEquals(tex, batchTexture))
            {
                // Waiting quads belong to the previous batch, and Flush draws with whatever the
                // effect holds, so this must come before the colour and texture change.
                Flush();
                batchMaterial = mat;
                batchTexture = tex;
                var c = mat?.Color ?? Color.White;
                fx.DiffuseColor = new XVector3(c.R, c.G, c.B);
                fx.Alpha = Math.Clamp(c.A, 0f, 1f);
                fx.Texture = cache.Get(tex);
                fx.TextureEnabled = fx.Texture is not null;
            }
            Append(r, camPos, camRight, camUp, camVelocity);
        }
        // No later batch change will push out the last batch, so it is drawn here.
        Flush();

        // Blend and depth go back to the opaque settings for later drawing; the rasterizer and
        // sampler states stay as set above.
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
    }

    private static ETexture TextureOf(ParticleSystemRenderer r)
        => r.SharedMaterial?.Texture ?? ParticleTextures.For(r.RenderMode);

    private void Collect(RenderWorld world, Camera cam, NVector3 camVelocity, BoundingFrustum frustum)
    {
        visible.Clear();
        int mask = cam.CullingMask;
        var renderers = world.Renderers;
        float camSpeed = camVelocity.Length();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not ParticleSystemRenderer pr) continue;
            if ((mask & (1 << pr.GameObject.Layer)) == 0) continue;
            var ps = pr.ParticleSystem;
            // Append dereferences ParticleSystem without a check and relies on this test.
            if (ps is null || ps.ParticleCount == 0) continue;
            var b = ps.Bounds;
            // Streaks reach beyond the particles' box, so it grows by the longest possible streak.
            // With size 0.5, length scale 2, particle speed 10 at scale 0.1 and camera speed 30 at
            // scale 0.05, Expand gets 2 * (1 + 1 + 1.5) = 7.
            if (pr.RenderMode == ParticleSystemRenderMode.Stretch)
                b.Expand(2f * (ps.LargestParticleSize * pr.LengthScale + ps.FastestParticleSpeed * pr.VelocityScale + camSpeed * pr.CameraVelocityScale));
            // The identity matrix means the bounds are tested as world-space values. Culled counts
            // frustum rejections, not systems dropped for their layer or for being empty.
            if (FrustumCull.IsOutside(frustum, System.Numerics.Matrix4x4.Identity, b.Center, b.Extents)) { Culled++; continue; }
            visible.Add(pr);
        }
    }

    /// <summary>Groups systems of one material and texture together (insertion sort: no allocation,
    /// and the order within a group stays as found).</summary>
    private void SortByBatch()
    {
        for (int i = 1; i < visible.Count; i++)
        {
            var r = visible[i];
            long key = BatchKey(r);
            int j = i - 1;
            while (j >= 0 && BatchKey(visible[j]) > key) { visible[j + 1] = visible[j]; j--; }
            visible[j + 1] = r;
        }
    }

    /// <summary>
    /// The material's identity hash fills the upper 32 bits and the texture's the lower, so
    /// material decides first; the uint cast stops sign extension from spilling upwards. A hash
    /// collision can cost extra draw calls but not mix batches, because Draw compares references.
    /// </summary>
    private static long BatchKey(ParticleSystemRenderer r)
        => ((long)(r.SharedMaterial is { } m ? RuntimeHelpers.GetHashCode(m) : 0) << 32) | (uint)RuntimeHelpers.GetHashCode(TextureOf(r));

    private void Append(ParticleSystemRenderer r, NVector3 camPos, NVector3 camRight, NVector3 camUp, NVector3 camVelocity)
    {
        var ps = r.ParticleSystem!;
        var live = ps.Particles;
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var m = ps.Transform.LocalToWorldMatrix;
        bool stretch = r.RenderMode == ParticleSystemRenderMode.Stretch;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float size = ps.GetCurrentSize(p);
            if (size <= 0f) continue;
            var color = Conversions.ToXna(ps.GetCurrentColor(p));
            if (color.A == 0) continue;
            // Local-space particles need the system's matrix, while others already hold world
            // positions. Size is not scaled by the matrix.
            var pos = local ? NVector3.Transform(p.Position, m) : p.Position;
            NVector3 along, side;
            float half = size * 0.5f;
            if (stretch)
            {
                // TransformNormal leaves out the translation, which would otherwise be added to
                // the velocity.
                var v = local ? NVector3.TransformNormal(p.TotalVelocity, m) : p.TotalVelocity;
                r.StretchOf(size, v, camVelocity, out var dir, out float length);
                if (dir == NVector3.Zero) dir = camUp;
                // The cross product is perpendicular to both the streak and the line to the
                // camera, which turns the quad's flat side to the viewer. Dividing by its length
                // gives side a length of half: with size 0.2 and al = 4, the factor is 0.1 / 4 =
                // 0.025. When the streak points almost straight at the camera the product nears
                // zero, so camRight replaces it.
                var across = NVector3.Cross(dir, camPos - pos);
                float al = across.Length();
                side = al > 1e-5f ? across * (half / al) : camRight * half;
                along = dir * (length * 0.5f);
            }
            else
            {
                side = camRight * half;
                along = camUp * half;
            }
            // Checked before writing, as a full scratch array has no room for four more corners.
            // The effect is unchanged, so the system continues in the same batch.
            if (pending == QuadsPerBatch) Flush();
            int k = pending * 4;
            var head = pos + along;
            var tail = pos - along;
            scratch[k] = new VertexPositionColorTexture(Conversions.ToXna(tail - side), color, new XVector2(0f, 1f));
            scratch[k + 1] = new VertexPositionColorTexture(Conversions.ToXna(head - side), color, new XVector2(0f, 0f));
            scratch[k + 2] = new VertexPositionColorTexture(Conversions.ToXna(head + side), color, new XVector2(1f, 0f));
            scratch[k + 3] = new VertexPositionColorTexture(Conversions.ToXna(tail + side), color, new XVector2(1f, 1f));
            pending++;
        }
    }

    /// <summary>Uploads the quads gathered so far behind the ones already drawn this frame (starting
    /// the buffer over when they do not fit) and draws them.</summary>
    private void Flush()
    {
        if (pending == 0) return;
        // NoOverwrite promises the driver that ranges already drawn are left alone, so it need not
        // wait for the GPU. That holds only while quads are appended; going back to the start
        // needs Discard. With 6000 written and 3000 pending, 9000 exceeds 8192 and the buffer
        // restarts at 0.
        var options = SetDataOptions.NoOverwrite;
        if (written + pending > QuadsPerBatch)
        {
            written = 0;
            options = SetDataOptions.Discard;
        }
        int stride = VertexPositionColorTexture.VertexDeclaration.VertexStride;
        vertices.SetData(written * 4 * stride, scratch, 0, pending * 4, stride, options);
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            // The base vertex shifts the fixed indices to this batch's quads, so drawing starts at
            // index 0 each time.
            device.DrawIndexedPrimitives(PrimitiveType.TriangleList, written * 4, 0, pending * 2);
        }
        written += pending;
        pending = 0;
        DrawCalls++;
    }

    /// <summary>The camera's velocity over the last frame, in metres per game second (kept as it was
    /// while the game is paused and across jumps).</summary>
    private NVector3 CameraVelocity(Camera cam)
    {
        int frame = ETime.FrameCount;
        var pos = cam.Transform.Position;
        if (!motion.TryGetValue(cam, out var m))
        {
            // Caps the table, which would otherwise keep references to old cameras. Clearing it
            // makes the other cameras start again from zero velocity.
            if (motion.Count >= 16) motion.Clear();
            motion[cam] = new CameraMotion(pos, frame, NVector3.Zero);
            return NVector3.Zero;
        }
        // A repeated draw in the same frame reuses the stored value instead of measuring a
        // zero-length interval.
        if (m.Frame == frame) return m.Velocity;
        var velocity = m.Velocity;
        float dt = ETime.Delta;
        // Only consecutive frames give a usable difference: 0.5 m in 0.02 s is 25 m/s, while 10 m
        // gives 500 and the old velocity stays. A zero delta also keeps it, but a gap in frames
        // resets it to zero.
        if (m.Frame == frame - 1 && dt > 0f)
        {
            var v = (pos - m.Position) / dt;
            if (v.LengthSquared() <= MaxCameraSpeed * MaxCameraSpeed) velocity = v;
        }
        else if (m.Frame != frame - 1) velocity = NVector3.Zero;
        // The position is stored even after a jump, so the next frame measures from the new place.
        motion[cam] = new CameraMotion(pos, frame, velocity);
        return velocity;
    }

    private readonly record struct CameraMotion(NVector3 Position, int Frame, NVector3 Velocity);

    /// <summary>
    /// Releases what the constructor created; the device and cache were passed in and are left
    /// alone.
    /// </summary>
    public void Dispose()
    {
        effect.Dispose();
        vertices.Dispose();
        indices.Dispose();
    }
}
