// The program does nothing but end with exit code 0.
return 0;
