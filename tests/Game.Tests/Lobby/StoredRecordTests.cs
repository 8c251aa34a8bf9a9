/*
 * Pins the JSON text of DisconnectData, and the equality and text form of ServerAddress. The
 * record is serialised with default options, so its property names and their order go straight
 * into the stored text.
 */
using System.Text.Json;
using Data.Multiplayer;
using Data.SaveData;

namespace Game.Tests.LobbyModel;

public sealed class StoredRecordTests
{
    [Fact]
    public void The_departure_record_is_stored_as_its_five_fields_in_order_and_reads_back()
    {
        var record = new DisconnectData { PlayerId = "p1", MyIsAnonymous = false, OpponentIsAnonymous = true, MyElo = 1215.5, OpponentElo = 1200 };

        var json = JsonSerializer.Serialize(record);

        // Compared as exact text, because a renamed property would no longer be filled from
        // records stored earlier. The whole number 1200 is written without a decimal point.
        Assert.Equal("""{"PlayerId":"p1","MyIsAnonymous":false,"OpponentIsAnonymous":true,"MyElo":1215.5,"OpponentElo":1200}""", json);
        var back = JsonSerializer.Deserialize<DisconnectData>(json)!;
        Assert.Equal((record.PlayerId, record.MyIsAnonymous, record.OpponentIsAnonymous, record.MyElo, record.OpponentElo),
            (back.PlayerId, back.MyIsAnonymous, back.OpponentIsAnonymous, back.MyElo, back.OpponentElo));
        Assert.Equal("DisconnectDataKey", DisconnectData.DisconnectDataKey);
    }

    [Theory]
    [InlineData("10.0.0.1", 7777, "10.0.0.1", 7777, true)]
    [InlineData("10.0.0.1", 7777, "10.0.0.1", 7778, false)]
    [InlineData("10.0.0.1", 7777, "10.0.0.2", 7777, false)]
    public void Server_addresses_are_equal_by_address_and_port(string ip1, int port1, string ip2, int port2, bool equal)
    {
        var a = new ServerAddress(ip1, port1);
        Assert.Equal(equal, a.Equals(new ServerAddress(ip2, port2)));
        Assert.False(a.Equals(null));
        // The cast selects the object overload. Text that matches the address's own ToString must
        // still not be equal to it.
        Assert.False(a.Equals((object)"10.0.0.1:7777"));
        Assert.Equal($"{ip1}:{port1}", a.ToString());
    }
}
