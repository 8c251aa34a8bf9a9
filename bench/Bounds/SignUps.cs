using System.Net;
using System.Net.Http.Json;

namespace Bench;

/// <summary>
/// Sign-ups of new guests from 1,100 addresses in five /24s, 64 at a time, each address in turn, as fast as the
/// backend answers; beside them, a fresh address of a network of its own signs up four times a second.
/// </summary>
public sealed class SignUps : Attack
{
    private const int Sources = 1100;
    private const int Concurrency = 64;
    private readonly List<int> _answers = new();
    private int _freshTried, _freshAdmitted;

    public override string Title => $"4. sign-ups: {Sources:N0} addresses of 127.0.10.0-127.0.14.0/24 sign up new guests, {Concurrency} at a time";

    public override async Task StartAsync(Uri backend)
    {
        var sources = Enumerable.Range(0, Sources).Select(i => ClientFrom(backend, new IPAddress([127, 0, (byte)(10 + i / 220), (byte)(1 + i % 220)]))).ToList();
        Clients.AddRange(sources);
        var next = -1;
        for (var c = 0; c < Concurrency; c++)
            Loops.Add(Task.Run(async () =>
            {
                while (!Stopping.IsCancellationRequested)
                {
                    var http = sources[(int)((uint)Interlocked.Increment(ref next) % sources.Count)];
                    var status = await SignUpAsync(http);
                    if (Stopping.IsCancellationRequested) break;
                    lock (_answers) _answers.Add(status);
                }
            }));
        Loops.Add(Task.Run(async () =>
        {
            for (var fresh = 0; !Stopping.IsCancellationRequested; fresh++)
            {
                var pause = Task.Delay(250);
                using var http = ClientFrom(backend, new IPAddress([127, (byte)(1 + fresh / 256), (byte)(fresh % 256), 1]));
                var status = await SignUpAsync(http);
                if (Stopping.IsCancellationRequested) break;
                _freshTried++;
                if (status == 200) _freshAdmitted++;
                await pause;
            }
        }));
        await Task.Delay(2000);
    }

    private async Task<int> SignUpAsync(HttpClient http)
    {
        try
        {
            using var answer = await http.PostAsJsonAsync("v1/auth/anonymous", new { }, Stopping.Token);
            return (int)answer.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return 0;
        }
    }

    public override async Task<IReadOnlyList<string>> StopAsync()
    {
        await EndAsync();
        lock (_answers)
            return
            [
                $"attack: {_answers.Count:N0} sign-ups tried: {Count(_answers)}",
                $"fresh addresses signed up: {_freshAdmitted} of {_freshTried}",
            ];
    }
}
