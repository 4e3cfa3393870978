namespace Vellicor;

// The snake interfaces the match contract names. Their members come with the snake model; until it
// lands on this branch they are bare so the flow can name them. Remove this file when it lands.

/// <summary>Any snake on the field or the boss.</summary>
public interface ISnakeBase { }

/// <summary>A snake that plays on the field.</summary>
public interface IFieldSnake : ISnakeBase { }

/// <summary>The player's snake as controllers, screens and boosts see it.</summary>
public interface IPlayer { }

/// <summary>One part of a snake: head or body segment.</summary>
public interface ISnakePart { }

/// <summary>A body segment, the item type of the controllers' segment pools.</summary>
public interface ISnakeBody : ISnakePart { }
