using System.Runtime.InteropServices;

namespace Ravelo.Tests.Platform;

/// <summary>A named pipe (FIFO) at a path: opening it for reading waits until a writer comes, so a reader that opens it hangs.</summary>
public static class NamedPipe
{
    public static void Make(string path) => Xunit.Assert.Equal(0, mkfifo(path, 0b110_000_000));

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);
}
