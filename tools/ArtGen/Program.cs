Console.Error.WriteLine("ArtGen: nothing to draw yet.");
