Console.WriteLine("Realtime benchmarks: none yet");
