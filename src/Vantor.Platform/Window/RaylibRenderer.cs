/*
 * Turns each camera's RenderFrame into OpenGL draws and puts the finished picture in the window.
 * Render runs once per camera and EndFrame once after the last of them; ShowKeptPicture can stand
 * in for the window's cameras when the kept copy still fits the window. Render leaves notes for
 * EndFrame in _drewWindow, _mirror and the target's Drawn flag, and EndFrame uses them to resolve,
 * keep and show the picture, then lays the mirrored eye over it. The passes share the programs'
 * materials and the driver's global state, so each sets what it needs and Render restores the
 * window library's state at the end. A current OpenGL context is needed throughout, including for
 * Dispose.
 */
using System.Numerics;
using Raylib_cs;
using Vantor.Platform.Rendering;
using Color = Vantor.Platform.Graphics.Color;
using Material = Vantor.Platform.Rendering.Material;
using Texture = Vantor.Platform.Graphics.Texture;

namespace Vantor.Platform.Window;

/// <summary>
/// Draws prepared camera frames with OpenGL 3.3 through the window library: the sun's shadow map first, then the
/// camera's clear (colour, sky, transparent or depth only), the opaque items lit by the sun, fill and point lights
/// with three-colour ambient light and linear fog under the exposure and filmic curve, then the transparent items
/// blended back to front, all into a 4x multisampled target that is resolved into the window once the last camera
/// has drawn.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>
    /// Each program carries one material whose map slots the passes overwrite before drawing, so a
    /// slot holds whatever the last item put there.
    /// </summary>
    private readonly SceneProgram _lit;
    private readonly SceneProgram _unlit;
    private readonly SceneProgram _depth;
    private readonly SceneProgram _sky;
    private readonly SceneProgram _backdrop;
    private readonly DeviceMeshes _meshes = new();
    private readonly DeviceTextures _textures = new();
    private readonly TextGlyphMeshes _text = new();
    /// <summary>
    /// The window's samples wait in this target until EndFrame, across several cameras, while an
    /// eye's are resolved within its own Render. Two targets keep them apart and avoid remaking the
    /// buffers when the sizes differ.
    /// </summary>
    private readonly MultisampleTarget _target = new();
    private readonly MultisampleTarget _eyeSamples = new();
    private readonly KeptPicture _kept = new();
    private readonly EyeFramebuffers _eyes = new();
    // Untextured surfaces sample this; point sampling keeps a software rasteriser from working out mipmap levels.
    private readonly Texture _white = WhiteTexture();
    /// <summary>
    /// Reused from frame to frame to avoid allocating; only the entries below the current light
    /// count are valid, the rest are left from earlier frames.
    /// </summary>
    private readonly Vector3[] _dirDirections = new Vector3[RenderSystem.MaxDirectionalLights];
    private readonly Vector3[] _dirColors = new Vector3[RenderSystem.MaxDirectionalLights];
    private readonly Vector3[] _pointPositions = new Vector3[RenderSystem.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[RenderSystem.MaxPointLights];
    private readonly float[] _pointRanges = new float[RenderSystem.MaxPointLights];
    private readonly Geometry.Mesh _skyQuad = MakeSkyQuad();
    /// <summary>
    /// Zero means that there is no shadow map; the texture and size fields count only while this is
    /// set.
    /// </summary>
    private uint _shadowFramebuffer;
    private uint _shadowTexture;
    private int _shadowSize;
    /// <summary>
    /// Stopwatch ticks, reset by Render and added to by Draw.
    /// </summary>
    private long _drawTicks;
    /// <summary>
    /// Set by Render for a mirrored eye and consumed by ShowMirror, so it lasts until the next
    /// EndFrame; a later mirrored eye replaces an earlier one.
    /// </summary>
    private (uint Framebuffer, int Width, int Height)? _mirror;
    private bool _eyeWarned;
    /// <summary>
    /// Size of the last camera drawn for the window in this frame, or null when none was.
    /// </summary>
    private (int Width, int Height)? _drewWindow;
    private bool _showedKept;

    public RaylibRenderer()
    {
        _lit = new SceneProgram(SceneShaders.LitVertex, SceneShaders.LitFragment);
        _unlit = new SceneProgram(SceneShaders.UnlitVertex, SceneShaders.UnlitFragment);
        _depth = new SceneProgram(SceneShaders.DepthVertex, SceneShaders.DepthFragment);
        _sky = new SceneProgram(SceneShaders.SkyVertex, SceneShaders.SkyFragment);
        _backdrop = new SceneProgram(SceneShaders.SkyVertex, SceneShaders.BackdropFragment);
        // Ties the Brdf map slot to the lit shader's shadowMap sampler. EnsureShadowMap puts the
        // depth texture into that same slot, so the two have to be changed together.
        _lit.BindMapSlot(ShaderLocationIndex.MapBrdf, "shadowMap");
    }

    /// <summary>Samples per pixel the cameras draw with (1 when the driver offers no multisampling).</summary>
    public int Samples => Math.Max(1, _target.Samples);

    /// <summary>Milliseconds the last camera took on the CPU to issue its state, uniforms and draws.</summary>
    public double LastSubmitMilliseconds { get; private set; }

    /// <summary>
    /// The part of <see cref="LastSubmitMilliseconds"/> spent inside the window library's draw calls (and, with a
    /// software driver, the vertex work it does there); the rest is the renderer's own work.
    /// </summary>
    public double LastDrawCallMilliseconds { get; private set; }

    public void Render(RenderFrame frame)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _drawTicks = 0;
        // Flushes the 2D drawing still queued, so that it is drawn under the state and framebuffer
        // it was queued for and not under those set below.
        Rlgl.DrawRenderBatchActive();
        // Only for the matrix stack: it saves the canvases' projection, which the end restores; ours replace its own.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        // The early return for an eye that cannot be bound also passes through the finally block,
        // but skips the timing lines, so both timings then keep the previous camera's values.
        try
        {
            // Runs before any target is bound because the shadow pass binds its own framebuffer
            // and leaves the window's bound afterwards.
            var shadowed = frame.Sun is not null && RenderShadowMap(frame);
            uint eyeFramebuffer = 0;
            var eyeMultisampled = false;
            if (frame.Target is { } eye)
            {
                if (!_eyes.Bind(eye, out eyeFramebuffer))
                {
                    WarnEyeOnce();
                    return;
                }

                // Multisampled like the window when the driver allows, resolved into the eye image after drawing;
                // otherwise straight into the eye image (a failed multisampled target leaves the window bound).
                eyeMultisampled = _eyeSamples.Bind(eye.Width, eye.Height, eye.Format);
                if (!eyeMultisampled)
                {
                    OpenGl.BindFramebuffer(OpenGl.Framebuffer, eyeFramebuffer);
                }
            }
            else
            {
                // Noted before binding, so it is set even when the target is unavailable and the
                // camera draws straight into the window; EndFrame tells the two cases apart by the
                // target's Drawn flag.
                _drewWindow = (frame.Width, frame.Height);
                // Has to be read before Bind, which sets Drawn to true.
                var first = !_target.Drawn;
                if (_target.Bind(frame.Width, frame.Height) && first && frame.Camera.ClearFlags == CameraClear.DepthOnly)
                {
                    // A first camera that keeps the colour would keep last frame's: the target starts from transparent black.
                    Rlgl.ClearColor(0, 0, 0, 0);
                    Rlgl.ClearScreenBuffers();
                }
            }

            // The shadow pass left the viewport at the shadow map's size, so it is set again here.
            Rlgl.Viewport(0, 0, frame.Width, frame.Height);
            Clear(frame);
            // System.Numerics keeps translation in the fourth row and raylib in the fourth column,
            // so matrices are transposed on the way: a shift of 5 along x moves from M41 to M14.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
            // The sky and backdrop draws in Clear switch off depth test, depth writes and culling,
            // so these are switched on after it and before the opaque items.
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            OpenGl.FrontFace(OpenGl.Clockwise);
            SetFrameUniforms(frame, shadowed);
            DrawOpaque(frame, shadowed);
            DrawTransparent(frame);
            if (frame.Target is { } drawn)
            {
                if (eyeMultisampled)
                {
                    // An eye image is finished here, unlike the window's, which later cameras may
                    // still draw over.
                    _eyeSamples.ResolveInto(eyeFramebuffer);
                }

                if (frame.Mirror)
                {
                    // Only remembered here; EndFrame copies it once the window's picture is in
                    // place, which would otherwise cover it.
                    _mirror = (eyeFramebuffer, drawn.Width, drawn.Height);
                }
            }
        }
        finally
        {
            // The window's own framebuffer is what the canvases and overlay draw into.
            Rlgl.DisableFramebuffer();
            // Back to OpenGL's default winding, which the window library's own drawing expects.
            OpenGl.FrontFace(OpenGl.CounterClockwise);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndMode3D();
        }

        // Spans the whole call, the shadow pass included, and measures processor time spent
        // issuing work, not when the driver finishes it.
        LastSubmitMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // Ticks to milliseconds: 25,000 ticks at 10,000,000 per second give 2.5.
        LastDrawCallMilliseconds = _drawTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    public void Dispose()
    {
        _target.Dispose();
        _kept.Dispose();
        _eyeSamples.Dispose();
        _eyes.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _text.Dispose();
        // The shadow map is made on first use, so there may be none to free.
        if (_shadowFramebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFramebuffer);
            Rlgl.UnloadTexture(_shadowTexture);
        }

        _lit.Dispose();
        _unlit.Dispose();
        _depth.Dispose();
        _sky.Dispose();
        _backdrop.Dispose();
    }

    /// <summary>
    /// Asks the same cache the draw passes use and drops the result; only sub-mesh 0 is requested.
    /// </summary>
    public void Upload(Geometry.Mesh mesh) => _meshes.Get(mesh, 0);

    public void Upload(Texture texture) => _textures.Get(texture);

    /// <summary>
    /// False means that no kept picture matches the window's present size, and the caller has to
    /// render the cameras. The sizes are raised to at least 1, so a window without area never asks
    /// for an empty picture.
    /// </summary>
    public bool ShowKeptPicture()
    {
        if (!_kept.Holds(Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight())))
        {
            return false;
        }

        _kept.ShowInWindow();
        // Tells EndFrame that the missing camera drawing was intended, so the kept picture is not
        // forgotten.
        _showedKept = true;
        return true;
    }

    public void EndFrame()
    {
        // The window's picture comes first and the mirror second, since the first step covers what
        // the window showed before.
        KeepAndShowPicture();
        ShowMirror();
        _meshes.EndFrame();
        _text.EndFrame();
    }

    /// <summary>
    /// The cameras' picture goes into the kept copy first and from there into the window, so a later frame with the same
    /// scene can show it again; a frame in which no camera drew the window leaves nothing to keep.
    /// </summary>
    private void KeepAndShowPicture()
    {
        // Both notes are taken and reset at once, before any of the returns below, so nothing
        // carries over into the next frame.
        var drew = _drewWindow;
        var showed = _showedKept;
        (_drewWindow, _showedKept) = (null, false);
        if (drew is not { } size)
        {
            // Three cases meet here: a camera drew, so the picture is kept below; the kept picture
            // was shown, so it stays; or neither happened, so the copy no longer matches the
            // window and is dropped.
            if (!showed)
            {
                _kept.Forget();
            }

            return;
        }

        // A camera drew but the target is empty, which means that Bind failed and the picture is
        // already in the window; it is copied from there.
        if (!_target.Drawn)
        {
            _kept.CopyFromWindow(size.Width, size.Height);
            return;
        }

        // Zero means that there is no framebuffer to keep the picture in, so the samples are
        // resolved straight into the window and nothing is kept.
        var kept = _kept.Receive(size.Width, size.Height);
        if (kept == 0)
        {
            _target.Resolve();
            return;
        }

        _target.ResolveInto(kept);
        _kept.ShowInWindow();
    }

    /// <summary>Shows the mirrored eye in the window, as large as fits with its own aspect, over what the cameras drew.</summary>
    private void ShowMirror()
    {
        if (_mirror is not { } mirror)
        {
            return;
        }

        // Cleared at once, so a frame without a mirrored eye does not show an old one.
        _mirror = null;
        var (windowWidth, windowHeight) = (Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()));
        // The smaller ratio makes both sides fit. An eye of 1440x1440 in a window of 1280x720 gets
        // min(0.89, 0.5) = 0.5, so it is drawn at 720x720 with its left edge at (1280 - 720) / 2 =
        // 280.
        var scale = Math.Min(windowWidth / (float)mirror.Width, windowHeight / (float)mirror.Height);
        var (width, height) = ((int)(mirror.Width * scale), (int)(mirror.Height * scale));
        OpenGl.BindFramebuffer(OpenGl.ReadFramebuffer, mirror.Framebuffer);
        OpenGl.BindFramebuffer(OpenGl.DrawFramebuffer, 0);
        OpenGl.BlitScaled(mirror.Width, mirror.Height, (windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
        OpenGl.BindFramebuffer(OpenGl.Framebuffer, 0);
    }

    private void WarnEyeOnce()
    {
        if (!_eyeWarned)
        {
            _eyeWarned = true;
            Services.Log.Warning("Renderer: the headset's eye images cannot be drawn into here; the headset stays dark.");
        }
    }

    private bool RenderShadowMap(RenderFrame frame)
    {
        // The wanted resolution is held between 256 and 8192, so a setting of 100 gives a map of
        // 256. False makes the caller draw this frame without shadows.
        if (!EnsureShadowMap(Math.Clamp(frame.Settings.ShadowResolution, 256, 8192)))
        {
            return false;
        }

        Rlgl.EnableFramebuffer(_shadowFramebuffer);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Both faces go in: single-sided floors and quads must cast too; the bias handles acne.
        Rlgl.DisableBackfaceCulling();
        // The frame supplies view and projection already multiplied, so the product goes into the
        // model-view matrix and the projection stays identity; the shader's product is the same.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.ShadowViewProjection));
        foreach (var item in frame.ShadowCasters)
        {
            foreach (var chunk in _meshes.Get(item.Mesh!, item.SubMesh))
            {
                Draw(chunk, _depth.Material, Matrix4x4.Transpose(item.World));
            }
        }

        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>
    /// Makes sure that a depth-only framebuffer of this size exists, reusing the present one when
    /// the size matches and otherwise freeing it first.
    /// </summary>
    private bool EnsureShadowMap(int size)
    {
        if (_shadowFramebuffer != 0 && _shadowSize == size)
        {
            return true;
        }

        if (_shadowFramebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(_shadowFramebuffer);
            Rlgl.UnloadTexture(_shadowTexture);
        }

        _shadowFramebuffer = Rlgl.LoadFramebuffer();
        // The false asks for a texture instead of a renderbuffer, because the lit shader has to
        // sample it.
        _shadowTexture = Rlgl.LoadTextureDepth(size, size, false);
        _shadowSize = size;
        Rlgl.EnableFramebuffer(_shadowFramebuffer);
        Rlgl.FramebufferAttach(_shadowFramebuffer, _shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(_shadowFramebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Services.Log.Warning("Renderer: the shadow map could not be made; drawing without shadows.");
            Rlgl.UnloadFramebuffer(_shadowFramebuffer);
            Rlgl.UnloadTexture(_shadowTexture);
            // Marks the map as gone, so that neither Dispose nor the next call frees the same ids
            // again.
            _shadowFramebuffer = 0;
            return false;
        }

        // The lit material holds the texture by id, so the slot is refilled whenever the map is
        // remade.
        _lit.Material.Maps[(int)MaterialMapIndex.Brdf].Texture = new Texture2D
        {
            Id = _shadowTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale,
        };
        return true;
    }

    /// <summary>
    /// Expects the camera's framebuffer and viewport to be set already. The sky and backdrop cases
    /// leave depth and culling switched off for Render to restore.
    /// </summary>
    private void Clear(RenderFrame frame)
    {
        var camera = frame.Camera;
        switch (camera.ClearFlags)
        {
            case CameraClear.Color:
                var c = camera.BackgroundColor.ToColor32();
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.Transparent:
                Rlgl.ClearColor(0, 0, 0, 0);
                Rlgl.ClearScreenBuffers();
                if (frame.Backdrop is { } room)
                {
                    DrawBackdrop(frame, room);
                }

                break;
            case CameraClear.DepthOnly:
                // The colour stays, so this camera draws on top of what earlier ones left in the
                // same target.
                OpenGl.Clear(OpenGl.DepthBufferBit);
                break;
            default:
                // The sky quad covers the colour, but depth still has to be emptied for the items
                // that follow.
                Rlgl.ClearScreenBuffers();
                DrawSky(frame);
                break;
        }
    }

    private void DrawSky(RenderFrame frame)
    {
        var settings = frame.Settings;
        // With row vectors the left factor applies first, so this is view then projection. Its
        // inverse leads from screen positions back into the world.
        Matrix4x4.Invert(frame.View * frame.Projection, out var inverse);
        _sky.Set("inverseViewProjection", inverse);
        _sky.Set("skyColor", Linear(settings.AmbientSkyColor));
        _sky.Set("equatorColor", Linear(settings.AmbientEquatorColor));
        _sky.Set("groundColor", Linear(settings.AmbientGroundColor));
        // Without depth test and writes the quad fills the whole view and leaves the cleared depth
        // untouched, so anything drawn later appears in front of it.
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Draw(_meshes.Get(_skyQuad, 0)[0], _sky.Material, Matrix4x4.Identity);
    }

    private void DrawBackdrop(RenderFrame frame, Texture room)
    {
        // The view turned by the head alone: the room stays where it is in tracking space, whatever the rig does.
        var view = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(frame.BackdropTurn));
        // The view here is a pure rotation, so moving the camera does not shift the backdrop.
        Matrix4x4.Invert(view * frame.Projection, out var inverse);
        _backdrop.Set("inverseViewProjection", inverse);
        _backdrop.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = _textures.Get(room);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Draw(_meshes.Get(_skyQuad, 0)[0], _backdrop.Material, Matrix4x4.Identity);
    }

    private void SetFrameUniforms(RenderFrame frame, bool shadowed)
    {
        var settings = frame.Settings;
        // Lights beyond the array's length are dropped in list order, so the order of the frame's
        // list decides which ones count.
        var dirCount = Math.Min(frame.DirectionalLights.Count, _dirDirections.Length);
        for (var i = 0; i < dirCount; i++)
        {
            var light = frame.DirectionalLights[i];
            _dirDirections[i] = Vector3.Normalize(light.Transform.Forward);
            // Colours are made linear before the intensity multiplies them, because doubling an
            // encoded value would not double the light.
            _dirColors[i] = Linear(light.Color) * light.Intensity;
        }

        var pointCount = Math.Min(frame.PointLights.Count, _pointPositions.Length);
        for (var i = 0; i < pointCount; i++)
        {
            var light = frame.PointLights[i];
            _pointPositions[i] = light.Transform.Position;
            _pointColors[i] = Linear(light.Color) * light.Intensity;
            // A range of zero or less becomes 0.001, so the shader never receives a range it
            // cannot divide by.
            _pointRanges[i] = Math.Max(light.Range, 1e-3f);
        }

        _lit.Set("dirCount", dirCount);
        // Only the filled part is sent; the count set above keeps in step with it.
        _lit.Set("dirDirection", _dirDirections.AsSpan(0, dirCount));
        _lit.Set("dirColor", _dirColors.AsSpan(0, dirCount));
        _lit.Set("pointCount", pointCount);
        _lit.Set("pointPosition", _pointPositions.AsSpan(0, pointCount));
        _lit.Set("pointColor", _pointColors.AsSpan(0, pointCount));
        _lit.Set("pointRange", _pointRanges.AsSpan(0, pointCount));
        var intensity = Math.Max(0f, settings.AmbientIntensity);
        var trilight = settings.AmbientMode == AmbientMode.Trilight;
        _lit.Set("ambientTrilight", trilight ? 1 : 0);
        // Outside trilight mode this one slot carries the single ambient colour. The equator and
        // ground values are still set, and ambientTrilight tells the shader which mode applies.
        _lit.Set("ambientSky", Linear(trilight ? settings.AmbientSkyColor : settings.AmbientLight) * intensity);
        _lit.Set("ambientEquator", Linear(settings.AmbientEquatorColor) * intensity);
        _lit.Set("ambientGround", Linear(settings.AmbientGroundColor) * intensity);
        // An exposure that is NaN or infinite becomes 1, and a negative one becomes 0, which is
        // black.
        _lit.Set("exposure", float.IsFinite(settings.Exposure) ? Math.Max(0f, settings.Exposure) : 1f);
        _lit.Set("toneMapping", settings.ToneMapping == ToneMapping.Filmic ? 1 : 0);
        _lit.Set("shadowOn", shadowed ? 1 : 0);
        if (shadowed)
        {
            _lit.Set("shadowMatrix", frame.ShadowViewProjection);
            // Sun cannot be null here, since shadowed is true only when Render found one.
            _lit.Set("shadowStrength", Math.Clamp(frame.Sun!.ShadowStrength, 0f, 1f));
            _lit.Set("shadowTexel", 1f / _shadowSize);
            _lit.Set("shadowNormalOffset", frame.ShadowTexelSize * 1.2f);
            // The bias grows with the texel size and is divided by the depth range to become a
            // fraction of the map's depth. A texel of 0.05 over a range of 100 gives 0.05 * 0.6 /
            // 100 = 0.0003, and the normal offset above is then 0.06.
            _lit.Set("shadowBias", frame.ShadowTexelSize * 0.6f / Math.Max(frame.ShadowDepthRange, 1e-3f));
            _lit.Set("shadowDistance", frame.Settings.ShadowDistance);
        }

        // Uniforms belong to one program, so the lit and the unlit one each need their own copy.
        SetFog(_lit, frame);
        SetFog(_unlit, frame);
    }

    private static void SetFog(SceneProgram program, RenderFrame frame)
    {
        var settings = frame.Settings;
        program.Set("cameraPos", frame.CameraPosition);
        program.Set("fogOn", settings.Fog ? 1 : 0);
        program.Set("fogColor", Linear(settings.FogColor));
        program.Set("fogStart", settings.FogStartDistance);
        program.Set("fogEnd", settings.FogEndDistance);
    }

    private void DrawOpaque(RenderFrame frame, bool shadowed)
    {
        // Null and -1 match no real item, so the first one drawn sets everything. After that,
        // state is sent only when it differs from the previous item's, which pays off when items
        // sharing a material stand next to each other.
        Material? current = null;
        var receive = -1;
        foreach (var item in frame.Opaque)
        {
            if (item.Mesh is null)
            {
                continue;
            }

            var material = item.Material;
            if (material != current)
            {
                current = material;
                ref var maps = ref _lit.Material.Maps[(int)MaterialMapIndex.Albedo];
                maps.Texture = _textures.Get(material.MainTexture ?? _white);
                maps.Color = ToRaylib(material.Color);
                var normalMap = material.NormalMap;
                // An empty texture clears the slot, so the previous material's normal map does not
                // stay bound; hasNormalMap tells the shader to skip it.
                _lit.Material.Maps[(int)MaterialMapIndex.Normal].Texture = normalMap is null ? default : _textures.Get(normalMap);
                _lit.Set("hasNormalMap", normalMap is null ? 0 : 1);
                _lit.Set("normalScale", material.NormalScale);
                _lit.Set("smoothness", material.Smoothness);
                _lit.Set("emission", material.Emission);
            }

            // An item receives shadows only if the map was drawn this frame as well, so a failed
            // shadow pass turns them off for the whole scene.
            var receives = shadowed && item.ReceiveShadows ? 1 : 0;
            if (receives != receive)
            {
                receive = receives;
                _lit.Set("receiveShadows", receives);
            }

            var world = Matrix4x4.Transpose(item.World);
            foreach (var chunk in _meshes.Get(item.Mesh, item.SubMesh))
            {
                Draw(chunk, _lit.Material, world);
            }
        }
    }

    /// <summary>
    /// Draws in list order, so the list has to arrive sorted from back to front for blending to
    /// come out right.
    /// </summary>
    private void DrawTransparent(RenderFrame frame)
    {
        if (frame.Transparent.Count == 0)
        {
            return;
        }

        // Blended surfaces are seen from both sides and hide nothing behind them.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Maps points to memory outside the struct, so writes through this reference reach the
        // copy of the material that each Draw call receives.
        ref var albedo = ref _unlit.Material.Maps[(int)MaterialMapIndex.Albedo];
        foreach (var item in frame.Transparent)
        {
            albedo.Color = ToRaylib(item.Material.Color);
            var world = Matrix4x4.Transpose(item.World);
            // Text has its own path: its mesh and atlas come from the glyph cache, and the item's
            // own mesh, texture and see-through setting are not used.
            if (item.Source is TextMesh text)
            {
                var (mesh, atlas) = _text.Get(text);
                albedo.Texture = atlas.Texture;
                foreach (var chunk in _meshes.Get(mesh, 0))
                {
                    Draw(chunk, _unlit.Material, world);
                }

                continue;
            }

            if (item.Mesh is null)
            {
                continue;
            }

            albedo.Texture = _textures.Get(item.Material.MainTexture ?? _white);
            var chunks = _meshes.Get(item.Mesh, item.SubMesh);
            foreach (var chunk in chunks)
            {
                Draw(chunk, _unlit.Material, world);
            }

            // Zero means that hidden parts stay hidden, which saves the second round of draws.
            if (item.Material.SeenThrough > 0)
            {
                // Once more where something nearer hid it, fainter: only the hidden parts pass a "greater" depth test.
                albedo.Color = ToRaylib(item.Material.Color * new Color(1, 1, 1, item.Material.SeenThrough));
                OpenGl.DepthFunc(OpenGl.Greater);
                foreach (var chunk in chunks)
                {
                    Draw(chunk, _unlit.Material, world);
                }

                // Restored for each item, or the next one would show only where something covers
                // it.
                OpenGl.DepthFunc(OpenGl.LessOrEqual);
            }
        }

        // Clearing depth obeys the depth mask as well, so leaving it off would spoil the next
        // camera's clear.
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// All mesh draws go through here, so that the time inside the library's call can be told apart
    /// from the renderer's own work.
    /// </summary>
    private void Draw(Raylib_cs.Mesh mesh, Raylib_cs.Material material, Matrix4x4 transform)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.DrawMesh(mesh, material, transform);
        _drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// White leaves the material's colour unchanged when the two are multiplied, so untextured
    /// items need no shader of their own.
    /// </summary>
    private static Texture WhiteTexture()
    {
        var white = Texture.Generate(1, 1, (_, _) => new Graphics.Color32(255, 255, 255, 255));
        white.Filter = Graphics.TextureFilter.Point;
        white.UseMipmaps = false;
        white.Name = "White";
        return white;
    }

    /// <summary>
    /// The corners already span -1 to 1, the full screen in clip space, so the quad is drawn with
    /// an identity transform. The two triangles share the diagonal from corner 0 to corner 2.
    /// </summary>
    private static Geometry.Mesh MakeSkyQuad()
    {
        var mesh = new Geometry.Mesh("Sky");
        mesh.SetVertices([new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    private static Vector3 Linear(Color c) => new(ToLinear(c.R), ToLinear(c.G), ToLinear(c.B));

    /// <summary>
    /// Decodes an sRGB channel to linear light: a straight line up to 0.04045 and a power curve
    /// above it. For example 0.5 becomes (0.555 / 1.055)^2.4, about 0.214.
    /// </summary>
    private static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Material colours travel as four bytes and are not made linear here, unlike the light, fog
    /// and ambient colours that pass through Linear.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(Color color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
