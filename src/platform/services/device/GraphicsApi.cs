namespace Valto;

/// <summary>The kind of graphics device the renderer drives; <see cref="Null"/> when nothing is drawn.</summary>
public enum GraphicsApi
{
    /// <summary>No graphics device (headless).</summary>
    Null = 0,
    /// <summary>OpenGL.</summary>
    OpenGL = 1,
    /// <summary>OpenGL ES.</summary>
    OpenGLES = 2,
    /// <summary>Vulkan.</summary>
    Vulkan = 3,
    /// <summary>Direct3D 11.</summary>
    Direct3D11 = 4,
    /// <summary>Metal.</summary>
    Metal = 5,
}
