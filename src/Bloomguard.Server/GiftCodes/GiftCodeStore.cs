using Bloomguard.Server.Data;

namespace Bloomguard.Server.GiftCodes;

/// <summary>What a code grants: gems and charges of the angry, fast-generation, auto-merge and double-income boosts.</summary>
public sealed record Gift(int Gem, int AB, int FG, int AM, int DR);

/// <param name="ExpiresAt">UTC unix milliseconds from which the code no longer works; null = never.</param>
/// <param name="MaxUses">How many devices may redeem it; null = any number.</param>
public sealed record GiftCode(string Code, Gift Gift, long? ExpiresAt, long? MaxUses, long Used);

public enum RedeemOutcome { Redeemed, Unknown, Expired, UsedUp, AlreadyRedeemed }

public sealed class GiftCodeStore(Database db)
{
    /// <summary>Codes are typed by players, so letter case and surrounding spaces do not matter.</summary>
    public static string Normalise(string code) => code.Trim().ToUpperInvariant();

    /// <returns>False when the code exists already.</returns>
    public async Task<bool> AddAsync(GiftCode code, long now)
    {
        await using var c = await db.OpenAsync();
        int added = await Database.ExecuteAsync(c, null,
            """
            INSERT INTO gift_codes (code, gem, ab, fg, am, dr, expires_at, max_uses, used, created_at)
            VALUES (@code, @gem, @ab, @fg, @am, @dr, @expires, @uses, 0, @now) ON CONFLICT (code) DO NOTHING;
            """,
            ("@code", Normalise(code.Code)), ("@gem", (long)code.Gift.Gem), ("@ab", (long)code.Gift.AB), ("@fg", (long)code.Gift.FG),
            ("@am", (long)code.Gift.AM), ("@dr", (long)code.Gift.DR), ("@expires", code.ExpiresAt), ("@uses", code.MaxUses), ("@now", now));
        return added == 1;
    }

    public async Task<List<GiftCode>> ListAsync()
    {
        await using var c = await db.OpenAsync();
        await using var command = Database.Command(c, null,
            "SELECT code, gem, ab, fg, am, dr, expires_at, max_uses, used FROM gift_codes ORDER BY code;");
        await using var reader = await command.ExecuteReaderAsync();
        var codes = new List<GiftCode>();
        while (await reader.ReadAsync())
            codes.Add(new GiftCode(reader.GetString(0),
                new Gift(Convert.ToInt32(reader.GetValue(1)), Convert.ToInt32(reader.GetValue(2)), Convert.ToInt32(reader.GetValue(3)),
                    Convert.ToInt32(reader.GetValue(4)), Convert.ToInt32(reader.GetValue(5))),
                reader.IsDBNull(6) ? null : Convert.ToInt64(reader.GetValue(6)),
                reader.IsDBNull(7) ? null : Convert.ToInt64(reader.GetValue(7)),
                Convert.ToInt64(reader.GetValue(8))));
        return codes;
    }

    /// <summary>
    /// Redeems the code for the device in one transaction: the redemption row and the use count
    /// change together or not at all, so concurrent redemptions never pass the use limit.
    /// </summary>
    public async Task<(RedeemOutcome Outcome, Gift? Gift)> RedeemAsync(string code, string appId, string deviceId, int isTest, long now)
    {
        code = Normalise(code);
        await using var c = await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        Gift gift;
        long? expiresAt;
        await using (var command = Database.Command(c, tx, "SELECT gem, ab, fg, am, dr, expires_at FROM gift_codes WHERE code = @code;", ("@code", code)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            if (!await reader.ReadAsync()) return (RedeemOutcome.Unknown, null);
            gift = new Gift(Convert.ToInt32(reader.GetValue(0)), Convert.ToInt32(reader.GetValue(1)), Convert.ToInt32(reader.GetValue(2)),
                Convert.ToInt32(reader.GetValue(3)), Convert.ToInt32(reader.GetValue(4)));
            expiresAt = reader.IsDBNull(5) ? null : Convert.ToInt64(reader.GetValue(5));
        }
        if (expiresAt <= now) return (RedeemOutcome.Expired, null);

        int recorded = await Database.ExecuteAsync(c, tx,
            """
            INSERT INTO gift_redemptions (code, device_id, app_id, is_test, received_at)
            VALUES (@code, @device, @app, @test, @now) ON CONFLICT (code, device_id) DO NOTHING;
            """,
            ("@code", code), ("@device", deviceId), ("@app", appId), ("@test", (long)isTest), ("@now", now));
        if (recorded == 0) return (RedeemOutcome.AlreadyRedeemed, null);

        int counted = await Database.ExecuteAsync(c, tx,
            "UPDATE gift_codes SET used = used + 1 WHERE code = @code AND (max_uses IS NULL OR used < max_uses);", ("@code", code));
        if (counted == 0) return (RedeemOutcome.UsedUp, null);

        await tx.CommitAsync();
        return (RedeemOutcome.Redeemed, gift);
    }
}
