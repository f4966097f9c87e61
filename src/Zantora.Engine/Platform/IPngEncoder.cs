using Zantora.Engine.Drawing;

namespace Zantora.Engine.Platform;

/// <summary>Encodes a read-back frame as a PNG file's bytes. Safe to call from any thread.</summary>
public interface IPngEncoder
{
    /// <summary>The frame as an opaque RGB PNG (no alpha channel).</summary>
    byte[] EncodePng(FrameImage frame);
}
