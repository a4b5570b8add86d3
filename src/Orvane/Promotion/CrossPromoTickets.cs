namespace Orvane.Promotion;

/// <summary>The cross-promotion reward offered for playing one of the maker's other games.</summary>
public readonly record struct CrossPromoTickets(bool enablePromotion, bool isNewGame, int ticketBonus);
