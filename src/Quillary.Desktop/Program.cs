/*
 * Parses the command line, then exits with the parser's code, draws the demo picture or runs the
 * game window, checked in that order.
 */
using Quillary.Desktop.Hosting;

namespace Quillary.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions? options = DesktopOptions.Parse(args, out int exitCode);
        if (options is null) return exitCode;
        if (options.RenderDemo is { } demo) return RenderDemo.Run(demo, options.Width, options.Height);
        return new DesktopHost(options).Run((host, world) => DesktopBoot.Start(host, world, options));
    }
}
