/*
 * Checks how join tickets are signed, redeemed once and refused, and how signing keys are read
 * from a setting. Tickets are signed by one signer and redeemed at a gate built on a separate one,
 * so the two agree only through the shared static keys. A gate remembers the tickets it has
 * accepted, so each test builds its own. Time is passed to the gate as a number, which lets the
 * tests stand exactly on the expiry moment without waiting.
 */
using System.Security.Cryptography;
using Cagebreak.Protocol;
using Cagebreak.Server.Lobby;

namespace Cagebreak.Server.Tests.Lobby;

public sealed class TicketTests
{
    /// <summary>
    /// Filled once for the whole class, because signers built separately must hold equal bytes for
    /// the same key id.
    /// </summary>
    static readonly byte[] KeyOne = RandomNumberGenerator.GetBytes(32);
    static readonly byte[] KeyTwo = RandomNumberGenerator.GetBytes(32);
    const long Now = 1_700_000_000_000;
    const long Run = 7;

    static TicketSigner Signer(string current = "k1") => new(new Dictionary<string, byte[]> { ["k1"] = KeyOne, ["k2"] = KeyTwo }, current);

    /// <summary>
    /// The defaults match what Gate expects, node "b" and Run, so a test changes just the field it
    /// is about.
    /// </summary>
    static JoinTicket Ticket(string id = "t1", string node = "b", long expires = Now + 10_000) =>
        new(id, node, Run, "room-1", "player-token", true, [1, 2, 3], expires);

    static TicketGate Gate(TicketSigner signer) => new(signer, "b", Run, ProtocolLimits.Default);

    [Fact]
    public void A_ticket_is_accepted_once_by_the_node_it_names_and_keeps_every_field()
    {
        var gate = Gate(Signer());
        var signed = Signer().Sign(Ticket());

        Assert.Equal(TicketFault.None, gate.Redeem(signed, "player-token", Now, out var ticket));
        // Record equality compares a collection member by reference, so Settings is borrowed from
        // the redeemed ticket here and its contents are compared on their own below.
        Assert.Equal(Ticket() with { Settings = ticket!.Settings }, ticket);
        Assert.Equal(TicketFault.None, gate.Redeem(Signer().Sign(Ticket(id: "q") with { QuickMatchFor = 4 }), "player-token", Now, out var quick));
        Assert.Equal(4, quick!.QuickMatchFor);
        Assert.Equal([1, 2, 3], ticket.Settings);
        Assert.Equal(["q", "t1"], gate.UsedTickets(Now).Order());
        // One unit after Now the ticket has not yet expired, so the refusal can come only from its
        // having been used.
        Assert.Equal(TicketFault.Used, gate.Redeem(signed, "player-token", Now + 1, out _));
        // Remembered only while it could still be presented.
        Assert.Empty(gate.UsedTickets(Now + 10_000));
    }

    /// <summary>
    /// Rows hold functions, so each ticket is signed when its case runs. The indexes 20 and 9
    /// depend on the serialized layout and must follow it for the labels to stay true. "k9" carries
    /// the bytes of a held key and is still unknown, while KeyTwo under "k1" is forged although the
    /// gate holds it as "k2": the id alone picks the key. The expired row presents the ticket
    /// exactly at its expiry, Now + 10_000, which is already too late.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string, long, TicketFault> Refusals() => new()
    {
        { "signature altered", () => Flip(Signer().Sign(Ticket()), ^1), "player-token", Now, TicketFault.Forged },
        { "room altered", () => Flip(Signer().Sign(Ticket()), 20), "player-token", Now, TicketFault.Forged },
        { "run altered", () => Flip(Signer().Sign(Ticket()), 9), "player-token", Now, TicketFault.Forged },
        { "signed with a key not held", () => new TicketSigner(new Dictionary<string, byte[]> { ["k9"] = KeyOne }, "k9").Sign(Ticket()), "player-token", Now, TicketFault.UnknownKey },
        { "signed with another key under our id", () => new TicketSigner(new Dictionary<string, byte[]> { ["k1"] = KeyTwo }, "k1").Sign(Ticket()), "player-token", Now, TicketFault.Forged },
        { "expired", () => Signer().Sign(Ticket()), "player-token", Now + 10_000, TicketFault.Expired },
        { "for another node", () => Signer().Sign(Ticket(node: "c")), "player-token", Now, TicketFault.OtherNode },
        { "for an earlier run of the node", () => Signer().Sign(Ticket() with { Incarnation = Run - 1 }), "player-token", Now, TicketFault.OtherRun },
        { "presented by another player", () => Signer().Sign(Ticket()), "someone-else", Now, TicketFault.OtherPlayer },
        { "truncated", () => Signer().Sign(Ticket())[..20], "player-token", Now, TicketFault.Forged },
        { "empty", () => [], "player-token", Now, TicketFault.Forged },
        { "noise", () => RandomNumberGenerator.GetBytes(80), "player-token", Now, TicketFault.Forged },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bad_ticket_is_refused_with_its_reason(string what, Func<byte[]> signed, string player, long now, TicketFault expected)
    {
        var gate = Gate(Signer());
        Assert.Equal(expected, gate.Redeem(signed(), player, now, out _));
        Assert.False(string.IsNullOrEmpty(TicketGate.Describe(expected)), what);
        // A refusal must leave no record of use. Asking at Now, before the expiry, means that
        // expiry cannot hide a wrongly recorded ticket.
        Assert.Empty(gate.UsedTickets(Now));
    }

    [Fact]
    public void A_ticket_signed_with_the_previous_key_is_accepted_while_that_key_is_held()
    {
        // The gate's current key is k2, but it still holds k1 and checks a ticket by the key id it
        // carries. Dropping k1 from the set is what ends acceptance.
        var rotated = Gate(Signer(current: "k2"));
        Assert.Equal(TicketFault.None, rotated.Redeem(Signer(current: "k1").Sign(Ticket()), "player-token", Now, out _));
        var retired = Gate(new TicketSigner(new Dictionary<string, byte[]> { ["k2"] = KeyTwo }, "k2"));
        Assert.Equal(TicketFault.UnknownKey, retired.Redeem(Signer(current: "k1").Sign(Ticket(id: "t2")), "player-token", Now, out _));
    }

    [Theory]
    [InlineData("", "No ticket keys are set.")]
    [InlineData("k1", "A ticket key is written id=base64key.")]
    [InlineData("k1=not base64!", "Ticket key 'k1' is not base64.")]
    public void Ticket_keys_that_cannot_be_read_stop_the_node_with_a_clear_reason(string setting, string message)
    {
        // Assert.Throws demands exactly FormatException, not a subclass, and the text is compared
        // whole, so rewording a message breaks this test.
        var e = Assert.Throws<FormatException>(() => TicketSigner.Parse(setting, ""));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Ticket_keys_are_read_from_their_setting_and_short_keys_are_refused()
    {
        // Pairs are split at the semicolon, and the space after it must not become part of the
        // second id.
        var setting = $"old={Convert.ToBase64String(KeyOne)}; new={Convert.ToBase64String(KeyTwo)}";
        var signed = TicketSigner.Parse(setting, "new").Sign(Ticket());
        Assert.Equal(TicketFault.None, Gate(TicketSigner.Parse(setting, "")).Redeem(signed, "player-token", Now, out _));
        // Here the id "new" is known but stands for other bytes, so the answer is Forged and not
        // UnknownKey.
        Assert.Equal(TicketFault.Forged, Gate(TicketSigner.Parse($"new={Convert.ToBase64String(KeyOne)}", "")).Redeem(signed, "player-token", Now, out _));
        // Text that decodes well but gives a 16-byte key, or a current id absent from the setting,
        // raises ArgumentException, unlike the FormatException for unreadable text.
        Assert.Throws<ArgumentException>(() => TicketSigner.Parse("k=" + Convert.ToBase64String(new byte[16]), ""));
        Assert.Throws<ArgumentException>(() => TicketSigner.Parse(setting, "missing"));
    }

    static byte[] Flip(byte[] bytes, Index at)
    {
        // Changes the caller's array in place, which is fine for freshly signed bytes. XOR with a
        // nonzero mask always alters the byte, for example 0x41 becomes 0x01.
        bytes[at] ^= 0x40;
        return bytes;
    }
}
