namespace Velmora;

/// <summary>What a request to the model server came back with; <see cref="Body"/> is the answer's text.</summary>
public readonly record struct ModelServerReply(RequestOutcome Outcome, string Body, string Error);
