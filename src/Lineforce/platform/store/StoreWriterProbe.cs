using System.Globalization;

namespace Lineforce.Platform.Store;

/// <summary>Writes to a store in a loop and reports each write that returned; a test kills it mid-run.</summary>
public static class StoreWriterProbe
{
    public static int Run(string path)
    {
        using var store = KeyValueStore.Open(path);
        if (!store.IsPersistent)
        {
            Console.Error.WriteLine($"cannot write the store at {path}");
            return 2;
        }
        using var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
        for (int i = 0; ; i++)
        {
            store.SetInt("k" + i.ToString(CultureInfo.InvariantCulture), i);
            // Only after the write returned may the test count on it.
            stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }
}
