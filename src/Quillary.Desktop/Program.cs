using Quillary.Desktop.Hosting;
using Quillary.Engine;

namespace Quillary.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions? options = DesktopOptions.Parse(args, out int exitCode);
        if (options is null) return exitCode;

        var host = new DesktopHost(options);
        DesktopBoot.AddPasses(host);
        return host.Run(world => DesktopBoot.Boot(world, options));
    }
}
