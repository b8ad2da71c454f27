using Lineforce.Platform.Store;

namespace Lineforce;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--store-writer", var p]) return StoreWriterProbe.Run(p);
        return 0;
    }
}
