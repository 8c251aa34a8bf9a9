using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Cloud.Server;
using Microsoft.Extensions.Configuration;

namespace Cloud.Tests;

/// <summary>
/// The stand-alone backend's limits are set by name from its configuration (environment variables <c>Tavrin__NAME</c>).
/// Every setting has a range and the rules between settings hold: a backend with a setting outside, from the
/// environment or from code, does not start, and says which setting and what it takes.
/// </summary>
public sealed class DeploymentSettingsTests
{
    private static CloudServerOptions Apply(string key, string value) => Apply((key, value));

    private static CloudServerOptions Apply(params (string Key, string Value)[] settings) =>
        new CloudServerOptions().ApplySettings(new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>($"Tavrin:{s.Key}", s.Value))).Build());

    /// <summary>What the stand-alone backend does with these settings: read them, then check them all.</summary>
    private static InvalidSettingException? Refusal(params (string Key, string Value)[] settings) =>
        Record.Exception(() => CloudServerSettings.Check(Apply(settings))) switch
        {
            null => null,
            InvalidSettingException refused => refused,
            var other => throw new Xunit.Sdk.XunitException($"not refused as a setting: {other}"),
        };

    private static string Env(object? value) => value switch
    {
        TimeSpan t => t.ToString("c", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value?.ToString() ?? "",
    };

    [Fact]
    public void ASettingNamesItsOptionAndTheOthersKeepTheirDefaults()
    {
        var options = Apply(nameof(CloudServerOptions.MaxRelayQueueBytes), "2097152");
        var defaults = new CloudServerOptions();

        Assert.Equal(2 * 1024 * 1024, options.MaxRelayQueueBytes);
        Assert.Equal(TimeSpan.FromSeconds(3), Apply(nameof(CloudServerOptions.SocketCloseGrace), "00:00:03").SocketCloseGrace);
        Assert.Equal((defaults.RelayFrameBurst, defaults.MaxEventSocketsPerPlayer), (options.RelayFrameBurst, options.MaxEventSocketsPerPlayer));
    }

    [Fact]
    public void AValueOfTheWrongFormIsRefusedNamingItsSetting()
    {
        var refused = Assert.Throws<InvalidSettingException>(() => Apply(nameof(CloudServerOptions.RelayFramesPerSecond), "many"));
        Assert.Contains("Tavrin:RelayFramesPerSecond", refused.Message);
        Assert.Equal("is 'many', not a whole number; it takes 1 to 1000000", refused.Problem);
    }

    [Fact]
    public void EveryPublicSettableOptionHasAnEntryAndTheDefaultsKeepToThem()
    {
        var options = typeof(CloudServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name);

        Assert.Empty(options.Except(CloudServerSettings.All.Select(s => s.Name)));
        Assert.Equal(CloudServerSettings.All.Count, CloudServerSettings.All.Select(s => s.Name).Distinct().Count());
        CloudServerSettings.Check(new CloudServerOptions());
    }

    /// <summary>The least and the greatest value of every number and duration, and one step past each.</summary>
    public static TheoryData<string, string, bool> Edges()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var setting in CloudServerSettings.All.Where(s => s.Lowest is not null))
        {
            (object Below, object Above) past = (setting.Lowest, setting.Highest) switch
            {
                (int low, int high) => (low - 1, high + 1),
                (TimeSpan low, TimeSpan high) => (low - TimeSpan.FromMilliseconds(1), high + TimeSpan.FromMilliseconds(1)),
                var other => throw new InvalidOperationException($"{setting.Name} has a range of {other}"),
            };
            var (below, above) = past;
            data.Add(setting.Name, Env(setting.Lowest), true);
            data.Add(setting.Name, Env(setting.Highest), true);
            data.Add(setting.Name, Env(below), false);
            data.Add(setting.Name, Env(above), false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void EveryNumberAndDurationTakesItsRangeAndNothingPastIt(string name, string value, bool taken)
    {
        var refused = Refusal((name, value));

        var range = CloudServerSettings.Find(name)!.Range;
        if (taken)
        {
            // At an edge of its own range a setting may still break a rule with another one; never its range.
            Assert.True(refused is null || !refused.Problem.Contains("; it takes ", StringComparison.Ordinal), $"{name}={value}: {refused?.Message}");
        }
        else
        {
            Assert.NotNull(refused);
            Assert.Equal(name, refused.Setting);
            Assert.EndsWith("; it takes " + range, refused.Problem);
        }
    }

    /// <summary>Settings that started a backend that could not work, each refused naming itself and its range.</summary>
    [Theory]
    [InlineData("KeepAliveInterval", "00:00:00", "00:00:00", "00:00:00.1 to 00:10:00")]
    [InlineData("KeepAliveTimeout", "00:00:00", "00:00:00", "00:00:00.1 to 01:00:00")]
    [InlineData("KeepAliveTimeout", "-00:00:05", "-00:00:05", "00:00:00.1 to 01:00:00")]
    [InlineData("MaintenanceInterval", "00:00:00", "00:00:00", "00:00:00.1 to 01:00:00")]
    [InlineData("RequestWindow", "0", "00:00:00", "00:00:01 to 01:00:00")]
    [InlineData("MaxRelayQueueBytes", "0", "0", "131072 to 67108864")]
    [InlineData("MaxRelayFrameBytes", "2147483647", "2147483647", "65536 to 1048576")]
    [InlineData("MaxEventSocketsPerPlayer", "0", "0", "1 to 64")]
    [InlineData("AccessTokenLifetime", "00:00:00", "00:00:00", "00:01:00 to 1.00:00:00")]
    [InlineData("AccessTokenLifetime", "-01:00:00", "-01:00:00", "00:01:00 to 1.00:00:00")]
    [InlineData("LobbyHeartbeatTimeout", "00:00:30", "00:00:30", "00:01:00 to 7.00:00:00")]
    [InlineData("MaxPlayersPerLobby", "1", "1", "2 to 64")]
    [InlineData("RelayFrameBurst", "2147483647", "2147483647", "1 to 8191")]
    [InlineData("SignInsPerWindow", "-1", "-1", "1 to 10000000")]
    public void ASettingThatKeepsTheBackendFromWorkingIsRefusedWithItsRange(string name, string value, string shown, string range)
    {
        var refused = Refusal((name, value));

        Assert.NotNull(refused);
        Assert.Equal((name, $"is {shown}; it takes {range}"), (refused.Setting, refused.Problem));
    }

    [Theory]
    [InlineData("KeepAliveInterval", "00:00:08", "KeepAliveTimeout", "is 00:00:08; it must be above KeepAliveInterval (00:00:08)")]
    [InlineData("KeepAliveTimeout", "00:00:01", "KeepAliveTimeout", "is 00:00:01; it must be above KeepAliveInterval (00:00:02)")]
    [InlineData("RelayByteBurst", "65600", "RelayByteBurst", "is 65600; it must be above MaxRelayFrameBytes + 64 (65600)")]
    [InlineData("MaxRelayFrameBytes", "1048576", "RelayByteBurst", "is 655360; it must be above MaxRelayFrameBytes + 64 (1048640)")]
    [InlineData("RelayByteBurst", "1048576", "RelayByteBurst", "is 1048576; it must be below MaxRelayQueueBytes (1048576)")]
    [InlineData("MaxRelayQueueBytes", "655360", "RelayByteBurst", "is 655360; it must be below MaxRelayQueueBytes (655360)")]
    public void SettingsThatBreakARuleBetweenThemAreRefusedNamingBoth(string name, string value, string refusedSetting, string problem)
    {
        var refused = Refusal((name, value));

        Assert.NotNull(refused);
        Assert.Equal(refusedSetting, refused.Setting);
        Assert.StartsWith(problem + ": ", refused.Problem);
    }

    [Theory]
    [InlineData("AccessTokenLifetime", "1.00:00:00", "GuestRetention", "1.00:00:00", "GuestRetention",
        "is 1.00:00:00; it must be above AccessTokenLifetime (1.00:00:00)")]
    [InlineData("MaxConnectionsPerSource", "2000", "MaxConnectionsPerNetwork", "1999", "MaxConnectionsPerNetwork",
        "is 1999; it must be at least MaxConnectionsPerSource (2000)")]
    public void TwoSettingsEachInItsRangeThatBreakTheRuleBetweenThemAreRefused(string name, string value, string otherName, string otherValue,
        string refusedSetting, string problem)
    {
        var refused = Refusal((name, value), (otherName, otherValue));

        Assert.NotNull(refused);
        Assert.Equal(refusedSetting, refused.Setting);
        Assert.StartsWith(problem + ": ", refused.Problem);
    }

    [Fact]
    public void SettingsJustInsideTheRulesAreTaken() =>
        Assert.Null(Refusal(("KeepAliveInterval", "00:00:07.9"), ("RelayByteBurst", "65601"), ("MaxRelayQueueBytes", "131072"),
            ("AccessTokenLifetime", "23:59:59"), ("GuestRetention", "1.00:00:00"), ("MaxConnectionsPerNetwork", "128")));

    [Theory]
    [InlineData("MaxLobiesPerSource", "is not a setting; the nearest is MaxLobbiesPerSource")]
    [InlineData("keepalivetimeot", "is not a setting; the nearest is KeepAliveTimeout")]
    [InlineData("RelayByteBursts", "is not a setting; the nearest is RelayByteBurst")]
    [InlineData("Clock", "is set in code only, by the program that hosts the backend")]
    [InlineData("Leaderboards", "is set in code only, by the program that hosts the backend")]
    public void ANameThatIsNoSettingIsRefusedWithTheNearestOne(string name, string problem)
    {
        var refused = Assert.Throws<InvalidSettingException>(() => Apply(name, "20"));

        Assert.Equal(problem, refused.Problem);
        Assert.StartsWith($"Tavrin:{name} ", refused.Message);
    }

    [Fact]
    public void NamesAreTakenInAnyCaseAndSwitchesAndTextAsWritten()
    {
        var options = Apply(("maxlobbies", "50"), ("GuestScoresAllowed", "true"), ("LogRequests", "True"), ("Database", "postgres://u:p@db:5432/tavrin"));

        Assert.Equal((50, true, true, "postgres://u:p@db:5432/tavrin"), (options.MaxLobbies, options.GuestScoresAllowed, options.LogRequests, options.Database));
        Assert.Equal("is 'yes', not true or false; it takes true or false", Assert.Throws<InvalidSettingException>(() => Apply("LogRequests", "yes")).Problem);
    }

    [Theory]
    [InlineData(nameof(CloudServerOptions.KeepAliveTimeout), "is 00:00:00; it takes 00:00:00.1 to 01:00:00")]
    [InlineData(nameof(CloudServerOptions.Leaderboards), "is ELO, ELO; it takes one or more distinct names, none blank (in code only)")]
    [InlineData(nameof(CloudServerOptions.Clock), "is none; it takes any clock (in code only)")]
    [InlineData(nameof(CloudServerOptions.RelayByteBurst), "is 2097152; it must be below MaxRelayQueueBytes (1048576): a burst alone must never fill a reader's queue")]
    public async Task OptionsPassedInCodeAreCheckedBeforeTheBackendStarts(string name, string problem)
    {
        var options = new CloudServerOptions();
        switch (name)
        {
            case nameof(CloudServerOptions.KeepAliveTimeout): options.KeepAliveTimeout = TimeSpan.Zero; break;
            case nameof(CloudServerOptions.Leaderboards): options.Leaderboards = ["ELO", "ELO"]; break;
            case nameof(CloudServerOptions.Clock): options.Clock = null!; break;
            default: options.RelayByteBurst = 2 * 1024 * 1024; break;
        }
        var folder = Directory.CreateTempSubdirectory("tavrin-settings-").FullName;
        try
        {
            var refused = await Assert.ThrowsAsync<InvalidSettingException>(() => CloudServerHost.StartAsync(0, folder, options));

            Assert.Equal($"CloudServerOptions.{name} {problem}", refused.Message);
            Assert.Empty(Directory.EnumerateFileSystemEntries(folder)); // nothing was opened
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("Tavrin__KeepAliveTimeout", "-00:00:05", "Tavrin__KeepAliveTimeout is -00:00:05; it takes 00:00:00.1 to 01:00:00")]
    [InlineData("Tavrin__MaxLobiesPerSource", "100", "Tavrin__MaxLobiesPerSource is not a setting; the nearest is MaxLobbiesPerSource")]
    [InlineData("Tavrin__RelayByteBurst", "2000000",
        "Tavrin__RelayByteBurst is 2000000; it must be below MaxRelayQueueBytes (1048576): a burst alone must never fill a reader's queue")]
    public async Task TheStandAloneBackendStopsWithExitCodeTwoNamingTheSetting(string variable, string value, string message)
    {
        var folder = Directory.CreateTempSubdirectory("tavrin-settings-").FullName;
        try
        {
            var start = new ProcessStartInfo(DotnetHost.Path())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cloud.Server.dll"));
            foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--data", folder }) start.ArgumentList.Add(a);
            start.Environment[variable] = value;
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(bound.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                throw;
            }

            Assert.Equal(2, process.ExitCode);
            Assert.Equal(message, (await errors).Trim());
            Assert.DoesNotContain("listening", await output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheReadmeListsEverySettingWithItsDefaultAndRangeAndEveryRule()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var defaults = new CloudServerOptions();

        var missing = CloudServerSettings.All.Select(s => $"| `{s.Name}` | {s.ValueIn(defaults)} | {s.Range} |")
            .Concat(CloudServerSettings.Rules.Select(r => "- " + r.Rule))
            .Where(line => !readme.Contains(line, StringComparison.Ordinal)).ToList();

        Assert.True(missing.Count == 0, "README.md lacks these lines:\n" + string.Join("\n", missing));
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Tavrin.slnx"))) return folder.FullName;
        throw new DirectoryNotFoundException("no Tavrin.slnx above " + AppContext.BaseDirectory);
    }
}
