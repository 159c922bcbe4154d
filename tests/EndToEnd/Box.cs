namespace EndToEnd;

/// <summary>Holds the outcome of one call and counts deliveries, so a second callback shows as a failure.</summary>
internal sealed class Box<TResp>
{
    public Outcome<TResp>? Outcome { get; private set; }

    public int Deliveries { get; private set; }

    public void Deliver(Outcome<TResp> outcome)
    {
        Outcome = outcome;
        Deliveries++;
    }
}
