/*
 * Travels with RewardReceived; the publisher service ignores its label and amount.
 */
namespace Velmora.Platform;

public sealed record MediationReward(string Label, int Amount);
