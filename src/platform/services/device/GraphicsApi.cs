namespace Valto;

/// <summary>The kind of graphics device the renderer drives; <see cref="Null"/> when nothing is drawn.</summary>
public enum GraphicsApi { Null = 0, OpenGL = 1, OpenGLES = 2, Vulkan = 3, Direct3D11 = 4, Metal = 5 }
