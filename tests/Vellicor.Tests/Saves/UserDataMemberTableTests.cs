/*
 * Checks the member table behind UserData, which pairs each stored key with its kind, default and
 * current value. One test sends a non-default value for each loadable member from file to fields
 * and back, another compares the table with the static fields by reflection, and the rest compare
 * whole files with fixtures byte for byte. Those last ones also catch changes in member order,
 * spacing or encoding.
 */
using System.Globalization;
using System.Reflection;
using Engine.Json;
using Quillmark.Core;

namespace Vellicor.Tests.Saves;

public sealed class UserDataMemberTableTests : SaveTestBase
{
    private static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Saves", "Fixtures", name);

    /// <summary>A stored text for each member that differs from its default, and the value it stands for.</summary>
    private static (string Text, object Value) Distinct(UserData.Member m, int i) => m.Type switch
    {
        UserData.Kind.Int => ((500 + i).ToString(CultureInfo.InvariantCulture), 500 + i),
        UserData.Kind.Time => ((i + 0.375).ToString("R", CultureInfo.InvariantCulture), i + 0.375),
        UserData.Kind.Bool => ((bool)m.Default ? "false" : "true", !(bool)m.Default),
        UserData.Kind.Text => ("name " + i, "name " + i),
        _ => (new DateTime(2026, 3, 1 + i % 28, 8, i % 60, 0).ToString("o", CultureInfo.InvariantCulture), new DateTime(2026, 3, 1 + i % 28, 8, i % 60, 0)),
    };

    [Fact]
    public void Every_member_of_the_table_round_trips_through_the_file_and_resets_to_its_default()
    {
        IReadOnlyList<UserData.Member> members = UserData.StoredMembers;
        var file = new JSONObject();
        var expected = new Dictionary<string, object>();
        for (int i = 0; i < members.Count; i++)
        {
            UserData.Member m = members[i];
            // Members that do not load get no expected value; the reset check further down still
            // takes them in.
            if (!m.Loads) continue;
            (string text, object value) = Distinct(m, i);
            // A value equal to the default would let a member that is never loaded pass. For i = 3
            // the value is 503, 3.375, "name 3" or 4 March 2026 08:03, depending on the kind.
            Assert.NotEqual(m.Default, value);
            file[m.Key] = text;
            expected[m.Key] = value;
        }
        FileSaveUtil.Save(UserData.FILE_NAME, file.ToString());

        Assert.True(UserData.Load());
        foreach (UserData.Member m in members.Where(m => m.Loads))
            Assert.True(expected[m.Key].Equals(m.Value), $"{m.Key} loaded as {m.Value}, not {expected[m.Key]}");

        // What was loaded is what is written back, and read again unchanged.
        Assert.True(UserData.Save());
        JSONNode written = JSONNode.Parse(UserData.ToJson());
        foreach (UserData.Member m in members.Where(m => m.Loads))
            Assert.Equal(file[m.Key].Value, written[m.Key].Value);
        // Clears the fields so that the second load can only get its values from the saved file.
        UserData.ResetToDefaults();
        foreach (UserData.Member m in members)
            Assert.True(m.Default.Equals(m.Value), $"{m.Key} reset to {m.Value}, not {m.Default}");
        Assert.True(UserData.Load());
        foreach (UserData.Member m in members.Where(m => m.Loads))
            Assert.True(expected[m.Key].Equals(m.Value), $"{m.Key} reloaded as {m.Value}");
    }

    [Fact]
    public void Every_stored_field_has_its_row_in_the_table()
    {
        // A field added to the record without a row would be neither saved, loaded nor reset.
        int fields = typeof(UserData).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Count(f => !f.IsLiteral && !f.IsInitOnly && f.Name != nameof(UserData.EnableSave));
        Assert.Equal(fields, UserData.StoredMembers.Count);
        // The check above compares counts alone, so a key listed twice could hide a field left
        // out; distinct keys rule that out.
        Assert.Equal(UserData.StoredMembers.Count, UserData.StoredMembers.Select(m => m.Key).Distinct().Count());
    }

    [Theory]
    [InlineData("PlayerData.full")]
    [InlineData("PlayerData.defaults")]
    public void A_save_file_of_the_earlier_record_is_read_and_written_back_byte_for_byte(string fixture)
    {
        byte[] before = File.ReadAllBytes(FixturePath(fixture));
        // The fixture goes in as raw bytes, past FileSaveUtil, so the comparison covers the Base64
        // layer as well as the JSON.
        File.WriteAllBytes(FilePath(UserData.FILE_NAME), before);
        Assert.True(UserData.Load());
        Assert.True(UserData.Save());
        Assert.Equal(before, File.ReadAllBytes(FilePath(UserData.FILE_NAME)));
    }

    [Fact]
    public void A_fresh_record_is_written_exactly_as_the_earlier_one_wrote_its_defaults()
    {
        Assert.True(UserData.Save());
        // Nothing is loaded first: the values written are the defaults set by the base
        // constructor.
        Assert.Equal(File.ReadAllBytes(FixturePath("PlayerData.defaults")), File.ReadAllBytes(FilePath(UserData.FILE_NAME)));
    }
}
