return {
  greeting = "%s，前方还有 %d 里水路。",
  legs = { 120, 80, 100 },
}
