/*
 * Checks that the save cipher turns text into Base64 and back, gives a different result for each
 * encoding, and answers bad text with false and a reason instead of an exception. A stored text
 * guards the format against change, while the other cases encode afresh and then damage the
 * result.
 */
using Brindle.Platform.Save;
using Brindle.Platform.Settings;

namespace Brindle.Platform.Tests.Save;

public class SaveCipherTests
{
    /// <summary>
    /// The ë is outside ASCII, so a round trip also shows that the character encoding survives.
    /// </summary>
    private const string Json = "{\"SaveVersion\":4,\"Name\":\"Zoë\"}";

    [Fact]
    public void TwoEncodingsDifferAndBothDecode()
    {
        var cipher = new SaveCipher(GameSettings.DefaultSavePassword);
        string a = cipher.Encode(Json), b = cipher.Encode(Json);
        Assert.NotEqual(a, b);
        foreach (string text in new[] { a, b })
        {
            Assert.True(cipher.TryDecode(text, out string json, out _));
            Assert.Equal(Json, json);
            byte[] raw = Convert.FromBase64String(text);
            // salt and IV of 32 bytes each, then whole 32-byte blocks
            Assert.Equal(0, (raw.Length - 64) % 32);
            // Salt and IV alone would pass the check above, as 64 - 64 is 0, so the length must
            // also prove that encrypted blocks follow.
            Assert.True(raw.Length > 64);
        }
    }

    // Written once with the default password: if the password, the iteration count or
    // the layout ever change, every save on disk and on the server stops loading.
    private const string Frozen =
        "rPB7Laop3gRDwRjiUL95rfydScW5bcphXHaTaH6SKswDYo/lG7ZqGDfH1GYYLPyJFhYrzRmCVTwDuVlUwA/9RYqNhnRft7sl3difqxWTWDBy95sT7scpNKTXciluIRjmKgntvN5b0ZrVMDQ5gdJ9f2U5OgkVN7byj7SUwYVG2YI=";

    [Fact]
    public void FrozenSaveStillDecodesWithTheDefaultPassword()
    {
        var cipher = new SaveCipher(GameSettings.DefaultSavePassword);
        Assert.True(cipher.TryDecode(Frozen, out string json, out string reason), reason);
        Assert.Equal(Json, json);
    }

    /// <summary>
    /// Each entry receives a good encoding and returns a bad one; some ignore it and supply their
    /// own text. Cutting 32 bytes or flipping the last one keeps whole blocks, so a length check
    /// alone cannot catch those two.
    /// </summary>
    public static TheoryData<string, Func<string, string>> BadTexts => new()
    {
        { "wrong password", t => new SaveCipher("another-password").Encode(Json) },
        { "truncated", t => t[..(t.Length / 2)] },
        { "one block short", t => Convert.ToBase64String(Convert.FromBase64String(t)[..^32]) },
        { "flipped last byte", t => { var b = Convert.FromBase64String(t); b[^1] ^= 0x5A; return Convert.ToBase64String(b); } },
        { "not base64", t => "%%% not a save %%%" },
        { "empty", t => "" },
        { "header only", t => Convert.ToBase64String(new byte[64]) },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void BadTextFailsCleanly(string what, Func<string, string> damage)
    {
        var cipher = new SaveCipher(GameSettings.DefaultSavePassword);
        string text = damage(cipher.Encode(Json));
        Assert.False(cipher.TryDecode(text, out string json, out string reason), what);
        // A failed decode must hand back an empty string, never partly decoded text.
        Assert.Equal("", json);
        Assert.NotEmpty(reason);
    }
}
