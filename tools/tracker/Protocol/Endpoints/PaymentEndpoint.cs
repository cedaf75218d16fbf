using System.Text.Json.Nodes;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Protocol.Endpoints;

/// <summary>
/// "payment": a purchase with its store receipt, kept once per receipt. This server holds no store credentials, so it
/// records the purchase and says so ("receiptVerified": false) instead of pretending to have checked it.
/// </summary>
public sealed class PaymentEndpoint : TrackerEndpoint<PaymentEndpoint.Request>
{
    public const int MaxReceipt = 64 * 1024;

    public sealed record Request(PaymentRecord Payment) : IPlayerRequest
    {
        public long PlayerId => Payment.PlayerId;
    }

    public override string Name => "payment";

    protected override Request ReadRequest(TrackerForm form, Game game)
    {
        var playerId = ReadPlayerId(form);
        var subscription = form.Flag("isSubscription");
        var receipt = form.Text("receipt", MaxReceipt);
        var price = form.OptionalDecimal("price", 0, 1_000_000);
        var currency = form.OptionalText("currency", 16);
        var initiated = form.Flag("userInitiated");
        return new Request(new PaymentRecord(game.GameId, playerId, subscription, receipt, price, currency, initiated));
    }

    protected override async Task<TrackerAnswer> StoreAsync(Request request, Game game, ReportWriter writer)
    {
        var (paymentId, isNew) = await writer.AddPaymentAsync(request.Payment).ConfigureAwait(false);
        return TrackerAnswer.Success(new JsonObject { ["paymentId"] = paymentId, ["isNewPayment"] = isNew, ["receiptVerified"] = false });
    }
}
