/*
 * Exit code 2 reports bad command-line options, each error and the usage going to stderr before
 * any DesktopApp exists; otherwise the app's Run result becomes the exit code.
 */
using System;
using Engine;
using Raylib_cs;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Common.ProgramSettings.Current = Common.ProgramSettings.FromEnvironment();
        var options = DesktopOptions.Parse(args);
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        return new DesktopApp(options).Run();
    }
}
