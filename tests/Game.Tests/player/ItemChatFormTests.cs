/*
 * Checks the compact byte form in which an item is linked in chat: CopyChatRawData writes it,
 * ChatRawDataLength gives its size and Item.CreateItem reads it back from an offset. One richly
 * filled armour serves the whole class, first for an exact round trip and then cut short, altered
 * or randomly mutated. A damaged form may fail only with InvalidDataException. The item tables
 * come from the ItemWorld that each test sets up and disposes.
 */
using Client.Player;
using Client.Tests.Core.Script;
using Kprotocol;

namespace Client.Tests.Player;

[Collection(ScriptCollection.Name)]
public sealed class ItemChatFormTests : IDisposable
{
    private readonly ItemWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static Item LinkedArmour()
    {
        var info = new KVIEWITEMINFO
        {
            Id = 3, Genre = 1, Detail = 1, Particular = 901, Level = 1, Count = 5, RandSeed = 0xDEADBEEF, Enhance = 2, RefineLevel = 3, SuiteId = 300,
        };
        // 513 is 0x0201, so both bytes of the attribute type are non-zero and a swapped or dropped
        // byte would show in the form.
        info.RaMagicIndexs.Add(new KRaMagicIndexs { AttribType = 513, Level = 4 });
        info.RaMagicIndexs.Add(new KRaMagicIndexs { AttribType = 2, Level = 9 });
        info.Socket.Add(new KVIEWITEMINFO.Types.EquipSocketData { Status = 1, GemId = ItemWorld.GemId });
        return Item.CreateItem(info)!;
    }

    private static byte[] FormOf(Item item, int offset = 0)
    {
        // The offset leaves zero bytes in front of the form, which shows that writing starts at
        // the offset and that the returned length leaves it out.
        var bytes = new byte[offset + item.ChatRawDataLength()];
        Assert.Equal(item.ChatRawDataLength(), item.CopyChatRawData(bytes, offset));
        return bytes;
    }

    [Fact]
    public void Two_random_attributes_and_one_gem_make_25_bytes_that_read_back_whole()
    {
        var item = LinkedArmour();

        var bytes = FormOf(item, offset: 4);
        var read = Item.CreateItem(bytes, 4);

        Assert.Equal(25, item.ChatRawDataLength());
        // Little-endian fields: genre 1, detail 1, particular 0x0385 = 901, level 1, enhance 2,
        // refine 3, suite 0x012C = 300 and the four seed bytes make 14. A count of 2 and two
        // attributes of three bytes bring it to 21, and a count of 1 with one gem of three bytes
        // to 25.
        Assert.Equal(
            new byte[] { 1, 0x01, 0x00, 0x85, 0x03, 1, 2, 3, 0x2C, 0x01, 0xEF, 0xBE, 0xAD, 0xDE, 2, 0x01, 0x02, 4, 2, 0, 9, 1, 1, 0xF5, 0x01 },
            bytes[4..]);
        Assert.Equal((item.Index, item.Enhance, item.RefineLevel, item.SuiteId, item.mOrgRandomSeed), (read.Index, read.Enhance, read.RefineLevel, read.SuiteId, read.mOrgRandomSeed));
        Assert.Equal(item.mRandomSeed, read.mRandomSeed);
        Assert.Equal(item.RandMaAtt.Select(m => (m.attType, m.level)), read.RandMaAtt.Select(m => (m.attType, m.level)));
        Assert.Equal(item.GemInfos.Select(g => (g.Status, g.nGemId, g.mGemIndex)), read.GemInfos.Select(g => (g.Status, g.nGemId, g.mGemIndex)));
        Assert.Equal(item.BaseAtt!.Select(a => a.value.Value), read.BaseAtt!.Select(a => a.value.Value));
        // Count and id are not part of the form: the armour was made with count 5 and id 3, yet
        // reads back with count 0 and the id for client-made items.
        Assert.Equal((0, Item.ClientMadeId, "coat·suite300"), (read.Count, read.Id, read.ItemName));
    }

    [Fact]
    public void A_form_cut_at_any_byte_fails_with_its_error()
    {
        var bytes = FormOf(LinkedArmour());

        for (var length = 0; length < bytes.Length; length++)
        {
            var cut = bytes[..length];
            var error = Assert.Throws<InvalidDataException>(() => Item.CreateItem(cut, 0));
            Assert.Contains("the chat item form ends inside", error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A length of 0 means the whole form and a genre of 0 leaves the first byte as it is, so each
    /// row damages the form in one way only. Cutting to 24 of 25 bytes loses the last byte of the
    /// gem id.
    /// </summary>
    [Theory]
    [InlineData(0, 99, "names item 99,1,901,1, which the item tables do not have")]
    [InlineData(24, 0, "ends inside its gems")]
    public void A_form_of_an_unknown_kind_or_cut_inside_a_gem_is_rejected(int length, byte genre, string message)
    {
        var bytes = FormOf(LinkedArmour());
        if (genre != 0)
        {
            bytes[0] = genre;
        }

        var form = length == 0 ? bytes : bytes[..length];

        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => Item.CreateItem(form, 0)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Ten_thousand_mutated_forms_fail_only_with_the_form_error()
    {
        var bytes = FormOf(LinkedArmour());
        // The fixed seed makes a failing run repeatable.
        var random = new Random(48);
        var read = 0;

        for (var i = 0; i < 10_000; i++)
        {
            // The range copies into a new array of 0 to 25 bytes, so mutations don't pile up in
            // the shared form.
            var form = bytes[..random.Next(bytes.Length + 1)];
            for (var flips = random.Next(1, 4); flips > 0 && form.Length > 0; flips--)
            {
                form[random.Next(form.Length)] = (byte)random.Next(256);
            }

            try
            {
                // The start offset is 0 or 1, so it can also lie past the end of an empty form.
                // Any exception other than InvalidDataException escapes the catch and fails the
                // test.
                Item.ReturnItem(Item.CreateItem(form, random.Next(2)));
                read++;
            }
            catch (InvalidDataException)
            {
            }
        }

        // Requires at least one form that was read and one that was rejected, so the loop can't
        // pass by exercising a single outcome.
        Assert.InRange(read, 1, 9_999);
    }
}
