using Raylib_cs;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Rendering;

/// <summary>
/// Shows each frame of the window when the next one starts drawing, instead of at the end of its
/// own. A frame's drawing is handed to the GL driver at its end (<see cref="EndFrame"/>), and the
/// driver rasterises it while the program waits for the next frame and simulates it; only then,
/// right before the next frame's 3D pass, the picture is shown, which waits for whatever of the
/// rasterising is left. On a software rasteriser that rasterising is most of a frame: done in
/// the frame's own time it adds to every frame, overlapped it costs only what the wait and the
/// simulation do not cover. A picture reaches the screen up to one frame later than it would
/// otherwise, as with any graphics card that works ahead of the program.
/// </summary>
/// <remarks>
/// The renderer calls <see cref="BeginFrame"/> once it has uploaded the frame's new meshes and
/// textures, and the <see cref="Uploaders"/> upload theirs in it: an upload (a mipmapped texture
/// above all) waits for the rasteriser to finish what it has been given, and before the picture is
/// shown that is the wait the picture needs anyway, while after it is the whole of this frame's 3D
/// drawing. On the window's thread, like all drawing.
/// </remarks>
internal sealed unsafe class FramePresenter
{
    // Without glFlush a frame is rasterised when it is shown, as before; without glFinish the
    // warm-up's drawing is waited for by the first frame.
    private static readonly delegate* unmanaged<void> glFlush = (delegate* unmanaged<void>)GlLibrary.Find("glFlush");
    private static readonly delegate* unmanaged<void> glFinish = (delegate* unmanaged<void>)GlLibrary.Find("glFinish");

    private readonly EngineHost host;
    private bool drawing;
    private bool begun;

    public FramePresenter(EngineHost host) => this.host = host;

    /// <summary>Asked, in order, to upload what this frame will draw before the last frame is shown.</summary>
    public List<IFrameUploader> Uploaders { get; } = new();

    /// <summary>Shows the frame drawn last, if there is one, and starts this frame's drawing on a
    /// black screen; does nothing when this frame has begun already.</summary>
    public void BeginFrame()
    {
        if (begun)
            return;
        begun = true;
        for (int i = 0; i < Uploaders.Count; i++)
        {
            try
            {
                Uploaders[i].UploadFrame(host);
            }
            catch (Exception e)
            {
                host.ReportException(e, Uploaders[i]);
            }
        }
        if (drawing)
            Raylib.EndDrawing();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        drawing = true;
    }

    /// <summary>Ends this frame's drawing and hands it to the driver to rasterise; the picture is
    /// shown by the next frame's <see cref="BeginFrame"/> or by <see cref="ShowLast"/>.</summary>
    public void EndFrame()
    {
        begun = false;
        Rlgl.DrawRenderBatchActive();
        Flush();
    }

    /// <summary>Shows the frame drawn last (the run is ending).</summary>
    public void ShowLast()
    {
        if (!drawing)
            return;
        Raylib.EndDrawing();
        drawing = false;
        begun = false;
    }

    /// <summary>Hands the driver what has been drawn so far, to rasterise while the program goes on.</summary>
    public static void Flush()
    {
        if (glFlush != null)
            glFlush();
    }

    /// <summary>Waits until the driver has done all the drawing it was given (the warm-up's,
    /// before the first frame), so that no frame pays for it.</summary>
    public static void WaitForDriver()
    {
        Rlgl.DrawRenderBatchActive();
        if (glFinish != null)
            glFinish();
    }
}

/// <summary>Something drawn after the 3D pass (the UI) that uploads its new textures before the
/// last frame is shown (<see cref="FramePresenter"/>).</summary>
internal interface IFrameUploader
{
    /// <summary>Uploads what this frame will draw and the GPU does not hold yet.</summary>
    void UploadFrame(EngineHost host);
}
