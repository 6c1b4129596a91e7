using Raylib_cs;

namespace Quorvel.Desktop.Window;

/// <summary>Saves the frame being drawn as a PNG. Call before EndDrawing, while the back buffer still holds it.</summary>
internal static unsafe class Screenshot
{
    /// <summary>Writes the current back buffer to <paramref name="path"/> (folders made, file replaced whole); returns the full path.</summary>
    public static string Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // Reads the frame buffer itself (rows flipped to top-down, alpha forced opaque); raylib's own screen grab
        // scales the size by the monitor's DPI, which need not match the frame buffer.
        var image = new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Raylib picks the encoder by extension and writes relative paths against the working folder, so it is given
        // a full path ending in .png, then the file is moved into place in one step.
        var temp = Path.Combine(string.IsNullOrEmpty(dir) ? "." : dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.png");
        try
        {
            if (!Raylib.ExportImage(image, temp)) throw new IOException($"could not write the screenshot '{full}'");
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (File.Exists(temp)) File.Delete(temp);
        }
        return full;
    }
}
