/*
 * Pins down which typed text HostAddress.Parse takes as a host's place and what Resolve then makes
 * of it. Parse returns null for what it refuses; its second argument is the port used when none is
 * typed. Resolve turns an accepted name into an endpoint, or into null when the name is not found.
 */
using System.Net;
using Lineforce.Online;

namespace Lineforce.Tests.Online;

/// <summary>What a player types as the host's place: only an address or a name, and a port, ever come out of it.</summary>
public class HostAddressTests
{
    /// <summary>
    /// Spaces around the text are dropped and names become lower case. An IPv6 address without
    /// brackets is read as address only, so a port needs the brackets.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20", 47300, true)]
    [InlineData(" 192.168.1.20:47311 ", "192.168.1.20", 47311, true)]
    [InlineData("mybox", "mybox", 47300, false)]
    [InlineData("MyBox.lan:47300", "mybox.lan", 47300, false)]
    [InlineData("my-box.example.net:1", "my-box.example.net", 1, false)]
    [InlineData("[::1]:47300", "::1", 47300, true)]
    [InlineData("[fd00::20]", "fd00::20", 47300, true)]
    [InlineData("fd00::20", "fd00::20", 47300, true)]
    [InlineData("localhost:65535", "localhost", 65535, false)]
    public void Good_forms_give_the_host_and_the_port(string typed, string host, int port, bool literal)
    {
        var a = HostAddress.Parse(typed, 47300);
        Assert.NotNull(a);
        // The literal is set only when the host was typed as an IP address; localhost counts as a
        // name.
        Assert.Equal((host, port, literal), (a.host, a.port, a.literal != null));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("mybox:")]
    [InlineData(":47300")]
    [InlineData("mybox:0")]
    [InlineData("mybox:65536")]
    [InlineData("mybox:+47")]
    [InlineData("mybox:47300:1")]
    [InlineData("-mybox")]
    [InlineData("mybox-.lan")]
    [InlineData("my..box")]
    [InlineData("my_box")]
    [InlineData("my box")]
    [InlineData("mybox/../etc")]
    [InlineData("$(reboot)")]
    [InlineData("10.1")]
    [InlineData("1.2.3.256")]
    [InlineData("010.1.1.1")]
    [InlineData("[::1")]
    [InlineData("[::1]47300")]
    [InlineData("[mybox]:47300")]
    [InlineData("[192.168.1.20]:47300")]
    [InlineData("[fe80::1%eth0]:47300")]
    [InlineData("::g")]
    public void Anything_else_is_refused(string typed) => Assert.Null(HostAddress.Parse(typed, 47300));

    [Fact]
    public void A_name_longer_than_names_may_be_is_refused()
    {
        Assert.NotNull(HostAddress.Parse(new string('a', 63) + ".lan", 47300));
        Assert.Null(HostAddress.Parse(new string('a', 64) + ".lan", 47300));
        // Each part is within 63 characters here, but five of 60 with four dots make 304, over the
        // 253 a whole name may have.
        Assert.Null(HostAddress.Parse(string.Join('.', Enumerable.Repeat(new string('a', 60), 5)), 47300));
    }

    [Fact]
    public async Task Localhost_resolves_to_the_loopback_and_a_name_that_does_not_exist_to_nothing_within_the_lookup_time()
    {
        // The typed port, 47311, wins over the default.
        var at = await HostAddress.Parse("localhost:47311", 47300)!.Resolve();
        Assert.NotNull(at);
        Assert.True(IPAddress.IsLoopback(at.Address), $"localhost is {at.Address}");
        Assert.Equal(47311, at.Port);
        // The reserved top-level name never resolves (RFC 6761), wherever the test runs.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(await HostAddress.Parse("no-such-host.invalid", 47300)!.Resolve());
        // Two seconds of slack keep a busy machine from failing the test.
        Assert.True(clock.Elapsed < HostAddress.LookupTime + TimeSpan.FromSeconds(2), $"the lookup took {clock.Elapsed}");
    }
}
