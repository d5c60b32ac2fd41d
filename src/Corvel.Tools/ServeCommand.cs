/*
 * Serves a folder as a local CDN whose answers can be made to fail on purpose, for trying out how
 * a client copes. The action checks the folder, copies the fault options into a CdnFaults, and
 * gives both to a CdnServer. Once the server listens, its address is printed and the action waits
 * for cancellation, after which the server is disposed. Exit codes come from CommandLineRun,
 * except for the plain 0 of a normal stop.
 */
using System.CommandLine;

namespace Corvel.Tools;

/// <summary><c>corvel serve DIR --port N</c>: a static CDN on 127.0.0.1 with optional injected faults.</summary>
public sealed class ServeCommand : IToolCommand
{
    public Command Build()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "folder to serve (the CDN tree written by 'corvel pack build')" };
        // IsPort, IsFraction and NotNegative attach the range checks to the options themselves, so
        // the action below uses the values without testing them again.
        var port = new Option<int>("--port") { Description = "TCP port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 8080 }.IsPort();
        // The three rates have no default factory and so start at 0.0, which leaves these random
        // faults off. A rate of 0.25 asks for the fault on about one request in four.
        var failRate = new Option<double>("--fail-rate") { Description = "share of requests answered with 500 (0-1)" }.IsFraction();
        var truncateRate = new Option<double>("--truncate-rate") { Description = "share of bodies cut short (0-1)" }.IsFraction();
        var corruptRate = new Option<double>("--corrupt-rate") { Description = "share of bodies sent with wrong bytes (0-1)" }.IsFraction();
        var delay = new Option<int>("--delay-ms") { Description = "delay before every answer, milliseconds" }.NotNegative();
        // Counted for each path separately: with 2, the first two requests for a path fail and the
        // third can succeed, which suits testing of retries.
        var failFirst = new Option<int>("--fail-first") { Description = "fail the first N requests of every path" }.NotNegative();
        var filter = new Option<string?>("--fault-path") { Description = "random faults hit only paths containing this text" };
        // The default is a fixed number and not a random one, so repeated runs start their fault
        // draws from the same seed.
        var seed = new Option<int>("--seed") { Description = "seed of the fault draws", DefaultValueFactory = _ => 1 };
        var noLength = new Option<bool>("--no-length") { Description = "send no Content-Length; close the connection after each body" };
        var endless = new Option<bool>("--endless-body") { Description = "faulty paths answer with a chunked body that never ends" };
        var redirectLoop = new Option<bool>("--redirect-loop") { Description = "faulty paths answer 302 to themselves" };
        // An int option left out reads as 0, so CdnFaults.ClaimLength is 0 when no false length
        // was asked for.
        var claimLength = new Option<int>("--claim-length") { Description = "faulty paths announce this Content-Length, send the real body and close" }.NotNegative();
        var logRequests = new Option<bool>("--log-requests") { Description = "print one line per request: METHOD /path, and \"conditional\" when it carries If-None-Match or If-Modified-Since" };
        var command = new Command("serve", "Serve a folder as a static CDN on 127.0.0.1 (Range, If-None-Match, If-Modified-Since, fault injection)")
        {
            dir, port, failRate, truncateRate, corruptRate, delay, failFirst, filter, seed, logRequests,
        };
        command.Options.Add(noLength);
        command.Options.Add(endless);
        command.Options.Add(redirectLoop);
        command.Options.Add(claimLength);
        command.SetAction(async (result, token) =>
        {
            var root = result.GetValue(dir)!;
            // Tested before the server exists, so a wrong folder ends the command at once instead
            // of showing up later as failing requests.
            if (!root.Exists)
            {
                Console.Error.WriteLine($"corvel serve: no such folder: {root.FullName}");
                return CommandLineRun.UsageError;
            }
            // Every fault setting travels in this one object. A new fault option needs three
            // things here: its declaration, its place in the command's options, and a line in this
            // initializer.
            var faults = new CdnFaults
            {
                FailRate = result.GetValue(failRate),
                TruncateRate = result.GetValue(truncateRate),
                CorruptRate = result.GetValue(corruptRate),
                DelayMs = result.GetValue(delay),
                FailFirst = result.GetValue(failFirst),
                Seed = result.GetValue(seed),
                PathFilter = result.GetValue(filter),
                NoLength = result.GetValue(noLength),
                EndlessBody = result.GetValue(endless),
                RedirectLoop = result.GetValue(redirectLoop),
                ClaimLength = result.GetValue(claimLength),
            };
            await using var server = new CdnServer(root.FullName, result.GetValue(port), faults);
            // Opening the port is the step expected to fail, for instance when another process
            // holds it, so only socket errors are caught. The message shows the port as requested,
            // which may be 0.
            try { server.Start(); }
            catch (System.Net.Sockets.SocketException e)
            {
                Console.Error.WriteLine($"corvel serve: cannot listen on 127.0.0.1:{result.GetValue(port)}: {e.Message}");
                return CommandLineRun.Failure;
            }
            // The lock keeps lines from requests handled at the same time from being written
            // together. Without --log-requests no handler is set here.
            if (result.GetValue(logRequests)) server.RequestLog = line => { lock (server) Console.WriteLine("request " + line); };
            // The first line is machine-readable so scripts can pick up a port chosen with --port 0.
            Console.WriteLine("serving " + server.BaseUrl);
            // Flushed at once, so that a script reading through a pipe gets the address while the
            // server is still running.
            Console.Out.Flush();
            // An endless delay that only the token can end; swallowing the exception turns an
            // interrupt into exit code 0.
            try { await Task.Delay(Timeout.Infinite, token); }
            catch (OperationCanceledException) { }
            return 0;
        });
        return command;
    }
}
