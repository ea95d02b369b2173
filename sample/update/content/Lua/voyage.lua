return {
  greeting = "%s，早安！已行过 %d 里水路。",
  legs = { 120, 80, 100, 260 },
}
