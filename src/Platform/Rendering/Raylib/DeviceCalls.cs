using System.Runtime.InteropServices;
using Raylib_cs;

namespace NightCourier.Platform;

/// <summary>
/// The count of what the window's frame sends to the graphics device. Shapes, lines and interface quads
/// gather in the library's shared batch, whose commands are counted when it is drawn; our code draws it
/// itself (<see cref="Flush"/>) before every call that would draw it unseen, and makes room before a run
/// of vertices that could overflow it. Meshes drawn on their own are counted as they go.
/// </summary>
internal static unsafe class DeviceCalls
{
    // Commands the library keeps per batch before drawing it.
    private const int MaxCommands = 256;
    private const int BatchQuads = 8192;

    private static RenderBatch* s_batch;
    private static FrameCost s_frame;
    private static uint s_texture = uint.MaxValue, s_program = uint.MaxValue;
    // The program the shared batch draws with: the library's own unless a program is bound for it.
    private static uint s_batchProgram;

    /// <summary>The current frame's figures so far.</summary>
    public static ref FrameCost Frame => ref s_frame;

    /// <summary>Puts our own shared batch in place of the library's, so its commands can be read before drawing.</summary>
    public static void Open()
    {
        if (s_batch != null) return;
        s_batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *s_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
        Rlgl.SetRenderBatchActive(s_batch);
        s_batchProgram = (uint)Rlgl.GetShaderIdDefault();
    }

    /// <summary>Gives the library its own batch back and frees ours (before the window closes).</summary>
    public static void Close()
    {
        if (s_batch == null) return;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*s_batch);
        NativeMemory.Free(s_batch);
        s_batch = null;
    }

    public static void BeginFrame()
    {
        s_frame = default;
        s_frame.Passes = 1;
        s_texture = uint.MaxValue;
        s_program = uint.MaxValue;
        s_batchProgram = (uint)Rlgl.GetShaderIdDefault();
    }

    /// <summary>Publishes the frame's figures (after the frame was shown; what the batch held was drawn by then).</summary>
    public static void EndFrame() => RenderStats.SetFrameCost(s_frame);

    /// <summary>Draws what the shared batch holds now, counting its commands.</summary>
    public static void Flush()
    {
        var b = s_batch;
        if (b != null)
        {
            for (int i = 0; i < b->DrawCounter; i++)
            {
                ref var d = ref b->Draws[i];
                if (d.VertexCount <= 0) continue;
                s_frame.DrawCalls++;
                Program(s_batchProgram);
                Texture(d.TextureId);
                if (d.Mode == DrawMode.Quads) s_frame.Triangles += d.VertexCount / 4 * 2;
                else if (d.Mode == DrawMode.Triangles) s_frame.Triangles += d.VertexCount / 3;
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Makes room in the shared batch for <paramref name="vertices"/> more vertices and a new command,
    /// drawing (and counting) what it holds first when they would not fit.
    /// </summary>
    public static void Reserve(int vertices)
    {
        var b = s_batch;
        if (b == null) return;
        int used = 0;
        for (int i = 0; i < b->DrawCounter; i++) used += b->Draws[i].VertexCount + b->Draws[i].VertexAlignment;
        int room = b->VertexBuffer[b->CurrentBuffer].ElementCount * 4 - 4;
        if (used + vertices > room || b->DrawCounter >= MaxCommands - 1) Flush();
    }

    /// <summary>The shared batch is drawn with this program from now on (bound around a run of its quads).</summary>
    public static void BatchProgram(uint program)
    {
        Flush();
        s_batchProgram = program;
    }

    /// <summary>One mesh drawn on its own (or <paramref name="instances"/> copies in one command).</summary>
    public static void Mesh(int triangles, uint texture, uint program, int instances = 1)
    {
        s_frame.DrawCalls++;
        s_frame.Triangles += (long)triangles * instances;
        Program(program);
        Texture(texture);
    }

    /// <summary>A render target is bound (for drawing into it, or back to the window).</summary>
    public static void Target(bool newPass)
    {
        s_frame.StateChanges++;
        if (newPass) s_frame.Passes++;
    }

    /// <summary>The scissor box, depth writes or blending changed between draws.</summary>
    public static void State() => s_frame.StateChanges++;

    private static void Texture(uint id)
    {
        if (id == s_texture) return;
        s_texture = id;
        s_frame.StateChanges++;
    }

    private static void Program(uint id)
    {
        if (id == s_program) return;
        s_program = id;
        s_frame.StateChanges++;
    }
}
