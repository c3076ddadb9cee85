using System.Numerics;
using Raylib_cs;

namespace TempoTower.Desktop.Rendering;

/// <summary>The Raylib calls the renderer draws with.</summary>
public enum DrawOp : byte
{
    Clear,
    BeginScissor,
    EndScissor,
    BeginMode2D,
    EndMode2D,
    Rectangle,
    RectanglePro,
    Rounded,
    RoundedLines,
    Texture,
}

/// <summary>One recorded draw call with its arguments.</summary>
public struct DrawCall
{
    public DrawOp Op;
    public Rectangle A, B;
    public Vector2 V;
    public float F1, F2;
    public int I;
    public Color Color;
    public Texture2D Texture;
}

/// <summary>
/// The renderer's way to Raylib: every call it draws with, passed straight through and, while
/// a <see cref="Recording"/> is set, also written down. The frame benchmark replays what was
/// written with nothing but these Raylib calls: the floor a frame of the game cannot go under.
/// </summary>
public sealed class DrawCalls
{
    /// <summary>Where the calls are written down; null draws only.</summary>
    public DrawRecording? Recording { get; set; }

    public void ClearBackground(Color color)
    {
        if (Recording is { } recording)
        {
            ref var call = ref recording.Next(DrawOp.Clear);
            call.Color = color;
        }
        Raylib.ClearBackground(color);
    }

    public void BeginScissorMode(int x, int y, int width, int height)
    {
        if (Recording is { } recording)
        {
            ref var call = ref recording.Next(DrawOp.BeginScissor);
            call.A = new Rectangle(x, y, width, height);
        }
        Raylib.BeginScissorMode(x, y, width, height);
    }

    public void EndScissorMode()
    {
        Recording?.Next(DrawOp.EndScissor);
        Raylib.EndScissorMode();
    }

    public void BeginMode2D(Camera2D camera)
    {
        if (Recording is { } recording)
        {
            ref var call = ref recording.Next(DrawOp.BeginMode2D);
            call.V = camera.Offset;
            call.B = new Rectangle(camera.Target.X, camera.Target.Y, 0, 0);
            call.F1 = camera.Zoom;
            call.F2 = camera.Rotation;
        }
        Raylib.BeginMode2D(camera);
    }

    public void EndMode2D()
    {
        Recording?.Next(DrawOp.EndMode2D);
        Raylib.EndMode2D();
    }

    public void DrawRectangleRec(Rectangle rect, Color color)
    {
        if (Recording is { } recording)
        {
            ref var call = ref recording.Next(DrawOp.Rectangle);
            call.A = rect;
            call.Color = color;
        }
        Raylib.DrawRectangleRec(rect, color);
    }

    public void DrawRectanglePro(Rectangle rect, Vector2 origin, float rotation, Color color)
    {
        if (Recording is { } recording)
        {
            ref var call = ref recording.Next(DrawOp.RectanglePro);
            call.A = rect;
            call.V = origin;
            call.F1 = rotation;
            call.Color = color;
        }
        Raylib.DrawRectanglePro(rect, origin, rotation, color);
    }

    public void DrawRectangleRounded(Rectangle rect, float roundness, int segments, Color color)
    {
        if (Recording is { } recording)
        {
            ref var call = ref recording.Next(DrawOp.Rounded);
            call.A = rect;
            call.F1 = roundness;
            call.I = segments;
            call.Color = color;
        }
        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
    }

    public void DrawRectangleRoundedLinesEx(Rectangle rect, float roundness, int segments, float thickness, Color color)
    {
        if (Recording is { } recording)
        {
            ref var call = ref recording.Next(DrawOp.RoundedLines);
            call.A = rect;
            call.F1 = roundness;
            call.I = segments;
            call.F2 = thickness;
            call.Color = color;
        }
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, color);
    }

    public void DrawTexturePro(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint)
    {
        if (Recording is { } recording)
        {
            ref var call = ref recording.Next(DrawOp.Texture);
            call.Texture = texture;
            call.A = source;
            call.B = dest;
            call.V = origin;
            call.F1 = rotation;
            call.Color = tint;
        }
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }
}

/// <summary>The draw calls of one frame, in a buffer kept from frame to frame.</summary>
public sealed class DrawRecording
{
    private DrawCall[] _calls = new DrawCall[4096];

    public int Count { get; private set; }

    public void Add(in DrawCall call) => Next(call.Op) = call;

    /// <summary>
    /// The next call's place, its operation set, written where it stays: a call is many bytes,
    /// and filling it in place spares building it and copying it in. The caller sets the
    /// arguments its operation reads; the others may hold an earlier frame's values.
    /// </summary>
    public ref DrawCall Next(DrawOp op)
    {
        if (Count == _calls.Length) Array.Resize(ref _calls, _calls.Length * 2);
        ref var call = ref _calls[Count++];
        call.Op = op;
        return ref call;
    }

    public void Clear() => Count = 0;

    /// <summary>Issues the recorded calls again, with Raylib alone.</summary>
    public void Replay()
    {
        for (int i = 0; i < Count; i++)
        {
            ref var c = ref _calls[i];
            switch (c.Op)
            {
                case DrawOp.Clear: Raylib.ClearBackground(c.Color); break;
                case DrawOp.BeginScissor: Raylib.BeginScissorMode((int)c.A.X, (int)c.A.Y, (int)c.A.Width, (int)c.A.Height); break;
                case DrawOp.EndScissor: Raylib.EndScissorMode(); break;
                case DrawOp.BeginMode2D: Raylib.BeginMode2D(new Camera2D(c.V, new Vector2(c.B.X, c.B.Y), c.F2, c.F1)); break;
                case DrawOp.EndMode2D: Raylib.EndMode2D(); break;
                case DrawOp.Rectangle: Raylib.DrawRectangleRec(c.A, c.Color); break;
                case DrawOp.RectanglePro: Raylib.DrawRectanglePro(c.A, c.V, c.F1, c.Color); break;
                case DrawOp.Rounded: Raylib.DrawRectangleRounded(c.A, c.F1, c.I, c.Color); break;
                case DrawOp.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.A, c.F1, c.I, c.F2, c.Color); break;
                case DrawOp.Texture: Raylib.DrawTexturePro(c.Texture, c.A, c.B, c.V, c.F1, c.Color); break;
            }
        }
    }
}
