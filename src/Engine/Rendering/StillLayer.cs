using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The still pieces drawn once into a picture of their own, with its depth, and laid over the
/// cleared screen each frame while nothing about them changes: one full-screen copy instead of
/// every vertex and pixel of thousands of pieces. The copy writes the depth it was drawn with, so
/// what is drawn after it (moving pieces, pieces on their own, effects) is hidden behind the still
/// ones exactly as if they had been drawn again.
/// </summary>
internal sealed unsafe class StillLayer : IDisposable
{
    private const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
            gl_FragDepth = texture(depthTexture, fragTexCoord).r;
        }
        """;

    private uint framebuffer;
    private uint colourId;
    private uint depthId;
    private int width;
    private int height;
    private Shader copy;
    private int locDepth = -1;
    private bool failed;

    /// <summary>The picture shows the still pieces as the last <see cref="Begin"/> to <see cref="End"/> drew them.</summary>
    public bool Valid { get; private set; }

    /// <summary>The layer could not be made (no frame buffer or shader on this driver): draw directly.</summary>
    public bool Failed => failed;

    public void Invalidate() => Valid = false;

    /// <summary>Starts drawing into the layer, cleared to <paramref name="background"/>; false when it cannot be used.</summary>
    public bool Begin(int w, int h, Color background)
    {
        if (failed || !Ensure(w, h)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>
    /// Starts redrawing one rectangle of a valid layer: only its pixels are cleared and written, so
    /// the still pieces drawn there again replace what changed and the rest of the picture stays.
    /// </summary>
    public bool BeginPatch(in ScreenRect rect, Color background)
    {
        if (failed || !Valid || framebuffer == 0) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X, rect.Y, rect.Width, rect.Height);
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Valid = true;
    }

    /// <summary>Lays the picture and its depth over the screen (in the screen's own 2D projection).</summary>
    public void Draw()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Raylib.BeginShaderMode(copy);
        Raylib.SetShaderValueTexture(copy, locDepth, new Texture2D { Id = depthId, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR32 });
        var texture = new Texture2D { Id = colourId, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // the frame buffer's rows run bottom up
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    private bool Ensure(int w, int h)
    {
        if (framebuffer != 0 && w == width && h == height) return true;
        Release();
        if (copy.Id == 0)
        {
            copy = Raylib.LoadShaderFromMemory(null, CopyFragment);
            locDepth = Raylib.GetShaderLocation(copy, "depthTexture");
            if (copy.Id == Rlgl.GetShaderIdDefault() || locDepth < 0) return Fail();
        }
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return Fail();
        colourId = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        depthId = Rlgl.LoadTextureDepth(w, h, false);
        Rlgl.FramebufferAttach(framebuffer, colourId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (colourId == 0 || depthId == 0 || !Rlgl.FramebufferComplete(framebuffer)) return Fail();
        width = w;
        height = h;
        Valid = false;
        return true;
    }

    private bool Fail()
    {
        failed = true;
        Release();
        return false;
    }

    private void Release()
    {
        // unloading the frame buffer also deletes its depth texture
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (depthId != 0) Rlgl.UnloadTexture(depthId);
        if (colourId != 0) Rlgl.UnloadTexture(colourId);
        framebuffer = colourId = depthId = 0;
        Valid = false;
    }

    public void Dispose()
    {
        Release();
        if (copy.Id != 0 && copy.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(copy);
        copy = default;
    }
}
