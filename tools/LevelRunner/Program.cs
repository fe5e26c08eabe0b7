Console.Error.WriteLine("LevelRunner: the rules engine is not built yet.");
return 2;
