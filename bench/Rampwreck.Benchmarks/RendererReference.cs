using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rampwreck.Desktop;
using Rampwreck.Desktop.Rendering;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Benchmarks;

/// <summary>
/// The game's renderer against a plain Raylib-cs loop drawing the same thing, in the same window and process: the
/// autopilot plays the busiest level to a moment of the run-up and of the crash, the game stands still there, the
/// renderer's lit draws of that frame are recorded (meshes, shader variants, textures, colours, matrices, instancing),
/// and then frames of the renderer and of a loop that only replays that list with raylib's DrawMesh and
/// DrawMeshInstanced alternate in rounds. Both frames are clear, sky, 3D, present; no UI, no simulation. The plain loop
/// has no shadows, particles or trails, so the renderer is timed without them for the ratio and with them for the
/// record. The plain loop
/// runs twice: as anyone would write it, and with the renderer's glFlush every few draws (see DrawFlusher), which is
/// what separates the two on llvmpipe.
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Rampwreck.Benchmarks -- render-reference [--level N] [--frames N]
/// </summary>
public static class RendererReference
{
    const int Rounds = 6;

    enum Moment { RunUp, Crash }

    public static int Run(string[] args)
    {
        int frames = 100, level = -1;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            int Next() => int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames": frames = Math.Max(10, Next()); break;
                case "--level": level = Next(); break;
            }
        }
        if (!DisplayCheck.CanOpenWindow())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage());
            return 1;
        }
        Log.ClearSinks();
        Prefs.Store = PreferenceStore.InMemory();
        using var host = new Host(new HostOptions { Seed = 1, ReproduciblePhysics = true });
        GameContent.Register(host.Scenes);
        if (level < 1) level = BenchRun.BusiestLevel(host);
        host.Scenes.LoadNow(level);
        Autopilot.Start();
        using var session = DesktopSession.Open(host, new WindowSettings { Width = 1280, Height = 720, VSync = false, DefaultFrameRate = 0 }, mute: true);
        Console.WriteLine($"Renderer against a plain raylib loop replaying its draws: level {level}, {session.Window.Width}x{session.Window.Height}, {Rounds} rounds of {frames} frames each");
        Console.WriteLine("moment   draws  instanced  particles  plain p50/p99 ms  renderer p50/p99 ms  ratio p50/p99  plain+flushes p50/p99 ms  ratio p50/p99  renderer+shadows+effects p50/p99 ms");

        bool started = false;
        Q_GameManager.OnGameStarted += () => started = true;
        int sinceStart = 0, crashedFor = 0;
        var done = new HashSet<Moment>();
        for (int f = 0; f < 20000 && done.Count < 2; f++)
        {
            Application.TargetFrameRate = 0;
            session.Tick(1f / 60f);
            session.Render();
            if (!started) continue;
            sinceStart++;
            if (!done.Contains(Moment.RunUp) && sinceStart == 240) Measure(session, Moment.RunUp, frames, done);
            if (Q_GameManager.Instance?.playerVehicle is { isCrashed: true }) crashedFor++;
            // Four seconds into the wreck: the sparks have died down (the plain loop draws no particles).
            if (!done.Contains(Moment.Crash) && crashedFor == 240) Measure(session, Moment.Crash, frames, done);
        }
        return done.Count == 2 ? 0 : 1;
    }

    static unsafe void Measure(DesktopSession session, Moment moment, int frames, HashSet<Moment> done)
    {
        done.Add(moment);
        var renderer = session.SceneRenderer;
        // The game stands still here, which the renderer would show from its copy: time the drawing instead.
        renderer.ReuseStillWorld = false;
        bool shadows = RenderQuality.Shadows;
        RenderQuality.Shadows = false;
        var draws = new List<LitDraw>();
        renderer.Recording = draws;
        DrawGame(session);
        renderer.Recording = null;
        var camera = renderer.LastCamera;
        var lighting = ViewCamera.Main?.Object.Scene?.Lighting ?? new SceneLighting();
        var cam = ViewCamera.Main;

        var material = LoadMaterialDefault();
        var plain = new List<double>();
        var flushed = new List<double>();
        // The plain loop draws no particles or trails: the renderer leaves them out too for the ratio.
        var effects = RenderRegistry.ActiveRenderers.Where(r => r is ParticleRenderer or TrailRenderer).ToList();
        int particles = session.LastFrame.Particles;
        var game = new List<double>();
        var withShadows = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            RenderQuality.Shadows = false;
            foreach (var e in effects) e.Enabled = false;
            Time(frames, plain, () => DrawPlain(draws, material, camera, lighting, cam, session, null));
            Time(frames, flushed, () => DrawPlain(draws, material, camera, lighting, cam, session, new DrawFlusher()));
            Time(frames, game, () => DrawGame(session));
            RenderQuality.Shadows = true;
            foreach (var e in effects) e.Enabled = true;
            Time(frames, withShadows, () => DrawGame(session));
        }
        if (moment == Moment.RunUp) CostPerDraw(draws, material, camera, lighting, cam, session);
        RenderQuality.Shadows = shadows;
        renderer.ReuseStillWorld = true;
        // The material's shader and texture belong to the renderer and raylib: free only its maps.
        MemFree(material.Maps);
        int instanced = draws.Where(d => d.Instances != null).Sum(d => d.Instances!.Length);
        double p50 = Pct(plain, 50), p99 = Pct(plain, 99), g50 = Pct(game, 50), g99 = Pct(game, 99);
        double f50 = Pct(flushed, 50), f99 = Pct(flushed, 99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{moment,-8} {draws.Count,5} {instanced,10}  {particles,9}  {p50,7:F2} / {p99,5:F2}      {g50,7:F2} / {g99,5:F2}       {g50 / p50,5:F2} / {g99 / p99,4:F2}   {f50,7:F2} / {f99,5:F2}          {g50 / f50,5:F2} / {g99 / f99,4:F2}   {Pct(withShadows, 50),7:F2} / {Pct(withShadows, 99),5:F2}"));
    }

    /// <summary>
    /// What each draw costs the drawing thread: llvmpipe shades vertices and bins triangles inside the call, so the
    /// call's own time is its share of the frame's critical path (the pixels are filled later, on its raster threads).
    /// </summary>
    static unsafe void CostPerDraw(List<LitDraw> draws, Raylib_cs.Material material, (Matrix4x4 View, Matrix4x4 Projection) camera, SceneLighting lighting, ViewCamera? cam, DesktopSession session)
    {
        const int n = 200;
        var ticks = new long[draws.Count];
        var flusher = new DrawFlusher();
        for (int f = 0; f < n; f++)
        {
            BeginPlainFrame(camera, lighting, cam, session);
            flusher.BeginFrame();
            for (int i = 0; i < draws.Count; i++)
            {
                var d = draws[i];
                material.Shader = d.Shader.Shader;
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                d.Shader.SetSurface(d.Unlit, d.TwoSided);
                long t0 = Stopwatch.GetTimestamp();
                if (d.Instances is { } m)
                {
                    fixed (Matrix4x4* p = m) DrawMeshInstanced(d.Mesh, material, p, m.Length);
                }
                else
                {
                    DrawMesh(d.Mesh, material, d.Model);
                }
                ticks[i] += Stopwatch.GetTimestamp() - t0;
                flusher.Counted(d.Mesh.VertexCount * (d.Instances?.Length ?? 1));
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            EndMode3D();
            EndDrawing();
        }
        var rows = draws.Select((d, i) => (d.Name, Copies: d.Instances?.Length ?? 1, Vertices: d.Mesh.VertexCount * (d.Instances?.Length ?? 1), Ms: Stopwatch.GetElapsedTime(0, ticks[i]).TotalMilliseconds / n))
            .GroupBy(r => r.Name).Select(g => (Name: g.Key, Copies: g.Sum(r => r.Copies), Vertices: g.Sum(r => r.Vertices), Ms: g.Sum(r => r.Ms)))
            .OrderByDescending(r => r.Ms).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the run-up frame's draws on the drawing thread: {rows.Sum(r => r.Ms):F2} ms for {rows.Sum(r => r.Vertices)} vertices; the costliest:"));
        foreach (var r in rows.Take(12))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {r.Name,-26} {r.Copies,5} x  {r.Vertices,7} vertices  {r.Ms,6:F3} ms"));
    }

    static void Time(int frames, List<double> into, Action frame)
    {
        // A few frames to settle after the switch (llvmpipe's shader variants, the other loop's buffers).
        for (int i = 0; i < 5; i++) frame();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    }

    static void DrawGame(DesktopSession session)
    {
        BeginDrawing();
        session.SceneRenderer.Draw(session.Window.Width, session.Window.Height);
        EndDrawing();
    }

    /// <summary>Clear, sky and the recorded camera, as the renderer sets them up (its projection mirrors X: front faces culled).</summary>
    static void BeginPlainFrame((Matrix4x4 View, Matrix4x4 Projection) camera, SceneLighting lighting, ViewCamera? cam, DesktopSession session)
    {
        BeginDrawing();
        ClearBackground(lighting.FogColor.ToRl());
        SceneRenderer.DrawSky(lighting, cam, session.Window.Width, session.Window.Height);
        SceneRenderer.BeginCamera(camera);
    }

    /// <summary>The recorded frame through raylib alone: the same meshes, shaders, instancing and draw order.</summary>
    static unsafe void DrawPlain(List<LitDraw> draws, Raylib_cs.Material material, (Matrix4x4 View, Matrix4x4 Projection) camera, SceneLighting lighting, ViewCamera? cam, DesktopSession session, DrawFlusher? flusher)
    {
        flusher?.BeginFrame();
        BeginPlainFrame(camera, lighting, cam, session);
        bool blended = false;
        foreach (var d in draws)
        {
            if (d.Blended && !blended)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                blended = true;
            }
            material.Shader = d.Shader.Shader;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
            d.Shader.SetSurface(d.Unlit, d.TwoSided);
            if (d.TwoSided) Rlgl.DisableBackfaceCulling();
            if (d.Instances is { } m)
            {
                fixed (Matrix4x4* p = m) DrawMeshInstanced(d.Mesh, material, p, m.Length);
            }
            else
            {
                DrawMesh(d.Mesh, material, d.Model);
            }
            if (d.TwoSided) Rlgl.EnableBackfaceCulling();
            flusher?.Counted(d.Mesh.VertexCount * (d.Instances?.Length ?? 1));
        }
        if (blended) Rlgl.EnableDepthMask();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndDrawing();
    }

    static double Pct(List<double> values, double p) => RenderBenchmarks.Pct(values.Order().ToArray(), p);
}
