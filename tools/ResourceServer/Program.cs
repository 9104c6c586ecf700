using System.CommandLine;
using System.Runtime.InteropServices;

namespace ResourceServer;

internal static class Program
{
    private static int Main(string[] args)
    {
        Option<string> root = new("--root") { Description = "The folder to serve (the build tool's server output).", Required = true };
        Option<int> port = new("--port") { Description = "The port on 127.0.0.1; 0 picks a free one.", DefaultValueFactory = _ => 0 };
        RootCommand command = new("Serves a folder of static resource files on 127.0.0.1, with range requests.") { root, port };
        command.SetAction((parse, cancellationToken) => RunAsync(parse.GetRequiredValue(root), parse.GetValue(port), cancellationToken));
        ParseResult result = command.Parse(args);
        int code = result.Invoke();
        // Parse errors override the code from Invoke, so a usage mistake gives 2 and a failed
        // start gives 1.
        return result.Errors.Count > 0 ? 2 : code;
    }

    private static async Task<int> RunAsync(string root, int port, CancellationToken cancellationToken)
    {
        using CancellationTokenSource stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // Cancelling the signal's default action keeps the process alive long enough to
            // dispose the host.
            context.Cancel = true;
            stop.Cancel();
        });
        ResourceServerHost host;
        try
        {
            host = await ResourceServerHost.StartAsync(root, port, cancellationToken: stop.Token);
        }
        catch (Exception exception) when (exception is IOException or ArgumentException)
        {
            await Console.Error.WriteLineAsync("error: " + exception.Message);
            return 1;
        }
        await using (host)
        {
            // One line, flushed at once: scripts and tests read the port from it.
            Console.Out.WriteLine($"Listening on {host.Url}");
            Console.Out.Flush();
            try
            {
                // Waits without end; cancellation is the way out, and arrives as the exception
                // caught below.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C or SIGTERM: stop serving.
            }
        }
        return 0;
    }
}
