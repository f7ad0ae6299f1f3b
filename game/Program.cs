using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;

namespace Project;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        IPlatformBackend backend = new HeadlessBackend();
        var result = HostRunner.Run(backend, options, _ => { });
        return result.Frames >= 0 ? 0 : 1;
    }
}
