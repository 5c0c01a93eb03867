/*
 * Callback signature for ShaderLoader.Load; the shader is null when none was obtained.
 */
using Platform.Engine;

namespace Vortel;

public delegate void ShaderLoaderDelegate(bool isOk, Shader? shader);
