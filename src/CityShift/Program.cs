Console.WriteLine("CityShift");
