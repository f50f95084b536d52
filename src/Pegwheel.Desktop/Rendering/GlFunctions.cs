using System.Runtime.InteropServices;

namespace Pegwheel.Desktop.Rendering;

/// <summary>
/// The few GL entry points the window library does not wrap: the renderer's name and
/// multisampled render buffers. They are looked up in the system's GL library (the one the
/// window library loaded for its context) through its own lookup, so they are the context's
/// functions. Main thread only, with the window's context current.
/// </summary>
sealed unsafe class GlFunctions
{
    const uint Renderer = 0x1F01;
    const uint RenderbufferTarget = 0x8D41;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    const uint ColorBufferBit = 0x4000;
    const uint Nearest = 0x2600;

    readonly delegate* unmanaged<uint, byte*> getString_;
    readonly delegate* unmanaged<uint> getError_;
    readonly delegate* unmanaged<int, uint*, void> genRenderbuffers_;
    readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers_;
    readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer_;
    readonly delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample_;
    readonly delegate* unmanaged<uint, uint, void> bindFramebuffer_;
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer_;

    GlFunctions(Func<string, nint> find)
    {
        getString_ = (delegate* unmanaged<uint, byte*>)find("glGetString");
        getError_ = (delegate* unmanaged<uint>)find("glGetError");
        genRenderbuffers_ = (delegate* unmanaged<int, uint*, void>)find("glGenRenderbuffers");
        deleteRenderbuffers_ = (delegate* unmanaged<int, uint*, void>)find("glDeleteRenderbuffers");
        bindRenderbuffer_ = (delegate* unmanaged<uint, uint, void>)find("glBindRenderbuffer");
        renderbufferStorageMultisample_ = (delegate* unmanaged<uint, int, uint, int, int, void>)find("glRenderbufferStorageMultisample");
        bindFramebuffer_ = (delegate* unmanaged<uint, uint, void>)find("glBindFramebuffer");
        blitFramebuffer_ = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)find("glBlitFramebuffer");
    }

    /// <summary>Whether the multisampled buffers can be made and resolved.</summary>
    public bool CanMultisample => getError_ != null && genRenderbuffers_ != null && deleteRenderbuffers_ != null && bindRenderbuffer_ != null
        && renderbufferStorageMultisample_ != null && bindFramebuffer_ != null && blitFramebuffer_ != null;

    /// <summary>The GL renderer's name (e.g. "llvmpipe (LLVM 15.0.7, 256 bits)"); null when it cannot be read.</summary>
    public string? RendererName => getString_ == null ? null : Marshal.PtrToStringUTF8((nint)getString_(Renderer));

    /// <summary>A render buffer of <paramref name="samples"/> samples a pixel in <paramref name="format"/>; 0 when none was made.</summary>
    public uint MultisampleBuffer(uint format, int samples, int width, int height)
    {
        uint id = 0;
        genRenderbuffers_(1, &id);
        if (id == 0)
            return 0;
        bindRenderbuffer_(RenderbufferTarget, id);
        renderbufferStorageMultisample_(RenderbufferTarget, samples, format, width, height);
        bindRenderbuffer_(RenderbufferTarget, 0);
        return id;
    }

    public void DeleteBuffer(uint id)
    {
        if (id != 0)
            deleteRenderbuffers_(1, &id);
    }

    /// <summary>Takes the GL's error flag: true when a call since the last look failed.</summary>
    public bool Failed() => getError_ != null && getError_() != 0;

    /// <summary>Resolves the samples of framebuffer <paramref name="from"/> into the window's own
    /// buffer, and leaves the window's buffer bound for what is drawn next.</summary>
    public void ResolveToWindow(uint from, int width, int height)
    {
        bindFramebuffer_(ReadFramebuffer, from);
        bindFramebuffer_(DrawFramebuffer, 0);
        blitFramebuffer_(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        bindFramebuffer_(Framebuffer, 0);
    }

    /// <summary>The functions of the GL library in this process; null where none could be loaded.</summary>
    public static GlFunctions? Load()
    {
        if (OperatingSystem.IsWindows())
            return Load("opengl32.dll", "wglGetProcAddress");
        if (OperatingSystem.IsMacOS())
            return Load("/System/Library/Frameworks/OpenGL.framework/OpenGL", null);
        return Load("libGL.so.1", "glXGetProcAddressARB") ?? Load("libGL.so", "glXGetProcAddressARB") ?? Load("libEGL.so.1", "eglGetProcAddress");
    }

    /// <summary>Looks functions up with the library's own lookup (which knows the context's
    /// extensions) and falls back to its exports (Windows' lookup gives nothing for GL 1.1
    /// functions; macOS exports everything). The library stays loaded for the process.</summary>
    static GlFunctions? Load(string library, string? lookupName)
    {
        if (!NativeLibrary.TryLoad(library, out var handle))
            return null;
        delegate* unmanaged<byte*, nint> lookup = null;
        if (lookupName is not null && NativeLibrary.TryGetExport(handle, lookupName, out var l))
            lookup = (delegate* unmanaged<byte*, nint>)l;
        nint Find(string name)
        {
            if (lookup != null)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                {
                    var f = lookup(p);
                    // Windows' lookup answers 1, 2, 3 or -1 for functions it does not know.
                    if (f is not (0 or 1 or 2 or 3 or -1))
                        return f;
                }
            }
            return NativeLibrary.TryGetExport(handle, name, out var e) ? e : 0;
        }
        return new GlFunctions(Find);
    }
}
